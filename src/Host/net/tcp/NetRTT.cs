using System.Diagnostics;

namespace Tessarin.TCP;

/// <summary>Mean round trip of one watched command, in milliseconds, over <c>count</c> samples.</summary>
public struct RTTStruct
{
    public ushort cmd;
    public int time;
    public int count;
}

/// <summary>
/// Samples how long the server takes to answer watched commands: the send time of a sampled
/// packet is noted, and the answer carrying its index id closes the pair. Send times come from a
/// monotonic clock, so a change of the wall clock cannot make a sample negative or huge.
/// Main thread only: the TCP client raises its handlers there.
/// </summary>
public sealed class NetRTT
{
    public const int List_Size = 5000;
    /// <summary>Longest sample, in milliseconds; also what an unanswered packet counts as.</summary>
    public const int MaxSampleMs = 5000;
    private const long TicksPerMs = TimeSpan.TicksPerMillisecond;
    private const long DiscardAgeTicks = 50_000_000;

    private static NetRTT? _instance;

    private bool isEnable;
    private readonly Random random;
    private readonly Dictionary<int, int> listenID = new();
    // What a sample needs of a packet, not the packet: a full ring of whole 8 KB packets held about 40 MB.
    private readonly record struct Sent(ushort CommandID, int IndexID, long Time);

    private readonly List<Sent> list = new(List_Size);
    private List<Sent> discardList = new();
    private int index;
    private int count;
    private readonly Dictionary<ushort, RTTStruct> rttList = new();
    private readonly Func<long> now;
    private readonly int discardLimit;

    public NetRTT() : this(MonotonicTicks, new Random()) { }

    /// <summary>A sampler on the given clock (100-ns ticks) and random source, for tests.</summary>
    internal NetRTT(Func<long> clock, Random random, int? discardLimit = null)
    {
        now = clock;
        this.random = random;
        this.discardLimit = Math.Max(0, discardLimit ?? HostSettings.Current.Network.RttDiscardLimit);
    }

    public static NetRTT Instance => _instance ??= new NetRTT();

    internal static void ResetForTests()
    {
        _instance?.Disable();
        _instance = null;
    }

    public bool IsEnable => isEnable;
    /// <summary>Sampled packets waiting for an answer.</summary>
    public int WaitingCount => count;
    public int DiscardCount => discardList.Count;

    private static long MonotonicTicks() => (long)(Stopwatch.GetTimestamp() * ((double)TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    public void Enable()
    {
        if (isEnable) return;
        isEnable = true;
        var tcp = TcpClient.getInstance();
        tcp.TcpConnectHandler += OnTcpConnect;
        tcp.SendTcpHanler += OnTcpSend;
        tcp.ReceiveTcpHanler += OnTcpReceived;
    }

    public void Disable()
    {
        if (!isEnable) return;
        isEnable = false;
        var tcp = TcpClient.getInstance();
        tcp.TcpConnectHandler -= OnTcpConnect;
        tcp.SendTcpHanler -= OnTcpSend;
        tcp.ReceiveTcpHanler -= OnTcpReceived;
        Reset();
    }

    /// <summary>Watches <paramref name="cmd"/>, sampling <paramref name="rate"/> percent of its packets; a command already watched keeps its first rate.</summary>
    public void Register(int cmd, int rate)
    {
        if (!listenID.TryAdd(cmd, rate))
            throw new ArgumentException($"NetRTT: command {cmd} is already watched at {listenID[cmd]}%", nameof(cmd));
    }

    public void Unregister(int cmd) => listenID.Remove(cmd);

    public int[] GetRttList()
    {
        var result = new int[rttList.Count * 3];
        int i = 0;
        foreach (var r in rttList.Values)
        {
            result[i++] = r.cmd;
            result[i++] = r.time;
            result[i++] = r.count;
        }
        return result;
    }

    public string GetRTTListString()
    {
        var text = new System.Text.StringBuilder();
        foreach (var r in rttList.Values) text.Append(r.cmd).Append(':').Append(r.time).Append(',');
        return text.ToString();
    }

    public void ClearRTTList() => rttList.Clear();

    /// <summary>Counts packets overtaken by a later answer and unanswered for 5 s as 5000 ms samples, and forgets them.</summary>
    public void CheckDiscardList()
    {
        if (discardList.Count == 0) return;
        long t = now();
        var kept = new List<Sent>(discardList.Count);
        foreach (var pack in discardList)
        {
            if (t - pack.Time < DiscardAgeTicks) kept.Add(pack);
            else RecordRTT(pack.CommandID, MaxSampleMs);
        }
        discardList = kept;
    }

    public void Reset()
    {
        listenID.Clear();
        list.Clear();
        discardList.Clear();
        rttList.Clear();
        index = count = 0;
    }

    public void OnTcpConnect(string err) => Reset();

    public void OnTcpSend(OutputPacket pack)
    {
        if (!isEnable || pack is null) return;
        if (count >= List_Size)
        {
            Logger.Error("NetRTT循环队列满了");
            return;
        }
        if (!listenID.TryGetValue(pack.CommandID, out int rate) || random.Next(100) >= rate) return;
        pack.time = now();
        var sent = new Sent(pack.CommandID, pack.IndexID, pack.time);
        if (list.Count < List_Size) list.Add(sent);
        else list[(index + count) % List_Size] = sent;
        count++;
    }

    public void OnTcpReceived(InputPacket pack)
    {
        if (!isEnable || pack is null) return;
        int id = pack.IndexID;
        if (id <= 0) return;
        if (count == 0 && discardList.Count == 0) return;
        for (int a = 0; a < count; a++)
        {
            var entry = list[(index + a) % List_Size];
            if (id < entry.IndexID) break;
            if (id != entry.IndexID) continue;
            KeepOvertaken(a);
            index = (index + a + 1) % List_Size;
            count -= a + 1;
            RecordSample(entry);
            return;
        }
        int found = discardList.FindIndex(p => p.IndexID == id);
        if (found < 0) return;
        RecordSample(discardList[found]);
        discardList.RemoveAt(found);
    }

    // The oldest `overtaken` waiting packets were passed by a later answer; they may still be answered.
    private void KeepOvertaken(int overtaken)
    {
        int room = Math.Max(0, discardLimit - discardList.Count);
        for (int k = 0; k < Math.Min(overtaken, room); k++) discardList.Add(list[(index + k) % List_Size]);
        if (overtaken > room)
            Logger.Warning($"NetRTT: the discard list holds its limit of {discardLimit}; {overtaken - room} overtaken packets are no longer awaited");
    }

    private void RecordSample(Sent pack)
    {
        long elapsed = (now() - pack.Time) / TicksPerMs;
        // A clock step cannot make a sample negative; the cap keeps the mean's scale.
        RecordRTT(pack.CommandID, (int)Math.Clamp(elapsed, 0, MaxSampleMs));
    }

    private void RecordRTT(ushort cmd, int time)
    {
        int t = Math.Clamp(time, 0, MaxSampleMs);
        if (rttList.TryGetValue(cmd, out var r))
        {
            // 64 bits: time x count passes 2^31 after about 430,000 samples of 5 s.
            r.time = (int)(((long)r.time * r.count + t) / (r.count + 1));
            r.count++;
            rttList[cmd] = r;
        }
        else
        {
            rttList[cmd] = new RTTStruct { cmd = cmd, time = t, count = 1 };
        }
    }
}
