using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The device's local event log: lines from the scripts, written every two seconds into one
/// file per local day ("yyyyMMdd") under the cache folder's "LogicLog/", with an index
/// ("AllLogFileRecord") of the byte position at which each hour of a day begins. Positions are
/// bytes of UTF-8 without a byte-order mark. The index is replaced whole through a rename, so a
/// crash leaves the old one or the new one, and a day already indexed keeps its hours across a
/// restart. Support asks for the slice around a moment with <see cref="SendSegmentLogFile"/>.
/// </summary>
public sealed class ADLocalLog : Component
{
    public const string RecordFileName = "AllLogFileRecord";
    public const float FlushSeconds = 2f;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly List<string> caches = new();

    public static ADLocalLog? Instance;
    public static bool isEnable;

    /// <summary>The upload address: {0} the user id, {1} the day file's name. Set by the scripts.</summary>
    public static string logUrl = "";

    /// <summary>The local clock; tests set their own.</summary>
    public static Func<DateTime> LocalNow = () => DateTime.Now;

    public static string basePath => Util.TempCachePath + "LogicLog/";
    public static string recordFilePath => basePath + RecordFileName;

    private string lastDay = "";
    private short lastHour = -1;
    private Dictionary<string, SortedDictionary<short, long>> fileRecords = new(StringComparer.Ordinal);
    private float passtime;

    /// <summary>Lines waiting for the next write.</summary>
    public static int CachedCount => caches.Count;

    protected override void OnCreate()
    {
        Instance = this;
        isEnable = false;
        try
        {
            Directory.CreateDirectory(basePath);
            string probe = recordFilePath + "_t";
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[ADLocalLog] " + basePath + " is not writable, the local event log is off: " + e.Message);
            return;
        }
        isEnable = true;
        fileRecords = ReadRecords();
    }

    public static void AddLog(string content)
    {
        if (!isEnable) return;
        int limit = Math.Max(1, HostSettings.EventLogLimits.CacheLineLimit);
        if (caches.Count >= limit)
        {
            Logger.Error("[ADLocalLog] line refused: " + limit + " lines are already waiting to be written");
            return;
        }
        caches.Add(content ?? "");
    }

    public static bool IsCanLog() => isEnable;

    protected override void Update()
    {
        passtime += Engine.Time.UnscaledDeltaTime;
        if (passtime <= FlushSeconds) return;
        passtime = 0;
        Flush();
    }

    protected override void OnDestroy()
    {
        Flush();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Writes the waiting lines under a time line, recording the position of a new day's or hour's first write.</summary>
    public void Flush()
    {
        if (caches.Count == 0 || !isEnable) return;
        var now = LocalNow();
        string day = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        short hour = (short)now.Hour;
        string dayFile = basePath + day;
        try
        {
            bool changed = false;
            if (day != lastDay)
            {
                lastDay = day;
                // A new day starts its hours afresh, even at the hour the day before ended on.
                lastHour = -1;
                if (!fileRecords.ContainsKey(day))
                {
                    fileRecords[day] = new SortedDictionary<short, long>();
                    changed = true;
                }
            }
            if (hour != lastHour)
            {
                lastHour = hour;
                var hours = fileRecords[day];
                if (!hours.ContainsKey(hour))
                {
                    hours[hour] = File.Exists(dayFile) ? new FileInfo(dayFile).Length : 0;
                    changed = true;
                }
            }
            if (changed) SaveRecords();
            var text = new StringBuilder(now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
            foreach (string line in caches) text.Append(line).Append('\n');
            using (var file = new FileStream(dayFile, FileMode.Append, FileAccess.Write, FileShare.Read))
                file.Write(Utf8.GetBytes(text.ToString()));
            caches.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[ADLocalLog] the day log " + dayFile + " could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// The byte window of <paramref name="day"/>'s file around <paramref name="time"/>: from the
    /// hour before when the time is in an hour's first ten minutes and that hour was recorded,
    /// to the next recorded hour after the time's hour (the one after that from minute 50 on),
    /// or the file's end.
    /// </summary>
    public bool GetTimeInterval(string day, DateTime time, out int start, out int end)
    {
        start = end = 0;
        fileRecords.TryGetValue(day ?? "", out var hours);
        hours ??= new SortedDictionary<short, long>();
        int h = time.Hour;
        if (time.Minute <= 10 && hours.ContainsKey((short)(h - 1))) h -= 1;
        if (!hours.TryGetValue((short)h, out long from))
        {
            Logger.Log("GetTimeInterval error. not found hour=" + h);
            return false;
        }
        int e = time.Hour + (time.Minute >= 50 ? 1 : 0);
        long to = -1;
        foreach (var (recorded, position) in hours)
        {
            if (recorded <= e) continue;
            to = position;
            break;
        }
        if (to < 0) to = GetFileLength(day!);
        start = (int)Math.Min(from, int.MaxValue);
        end = (int)Math.Min(to, int.MaxValue);
        return true;
    }

    /// <summary>The length in bytes of a file in the log folder; 0 when it is missing or the name leads outside it.</summary>
    public static long GetFileLength(string file)
    {
        try
        {
            string path = SafePath.Combine(basePath, file ?? "");
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (ArgumentException e)
        {
            Logger.Error("[ADLocalLog] GetFileLength: " + e.Message);
            return 0;
        }
    }

    public static bool SendFileToServer(string id, string url, string filepath, string fieldname) =>
        LogUpload.SendFile(id, url, filepath, fieldname);

    public static bool SendFileSegmentToServer(string id, string url, string filepath, int start, int end, string fieldname) =>
        LogUpload.SendSegment(id, url, filepath, start, end, fieldname);

    /// <summary>Uploads the window of the day log around the Unix time <paramref name="timestamp"/> (seconds) as "SendLog".</summary>
    public static bool SendSegmentLogFile(string uid, long timestamp)
    {
        var time = DateTimeOffset.FromUnixTimeSeconds(timestamp).ToLocalTime().DateTime;
        string day = time.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (Instance is not { } log || !log.GetTimeInterval(day, time, out int start, out int end))
        {
            Logger.Log("SendSegmentLog Error, not found time=" + time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            return false;
        }
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, logUrl ?? "", uid, day);
        }
        catch (FormatException e)
        {
            Logger.Error("send log error. the log address is not a format: " + e.Message);
            return false;
        }
        Logger.Warning(url);
        if (SendFileSegmentToServer("SendLog", url, basePath + day, start, end, "txt")) return true;
        Logger.Log("send log error. local error.");
        return false;
    }

    private Dictionary<string, SortedDictionary<short, long>> ReadRecords()
    {
        var records = new Dictionary<string, SortedDictionary<short, long>>(StringComparer.Ordinal);
        if (!File.Exists(recordFilePath)) return records;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, long>>>(File.ReadAllText(recordFilePath, Utf8));
            foreach (var (day, hours) in read ?? new())
            {
                var map = new SortedDictionary<short, long>();
                foreach (var (hour, position) in hours ?? new())
                    if (short.TryParse(hour, NumberStyles.Integer, CultureInfo.InvariantCulture, out short h) && h is >= 0 and < 24 && position >= 0)
                        map[h] = position;
                records[day] = map;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.Error("[ADLocalLog] the hour index " + recordFilePath + " could not be read, it starts empty: " + e.Message);
        }
        return records;
    }

    private void SaveRecords()
    {
        var json = fileRecords.ToDictionary(d => d.Key, d => d.Value.ToDictionary(h => h.Key.ToString(CultureInfo.InvariantCulture), h => h.Value));
        // Never written in place: a crash mid-write would cost every day's hours.
        ScriptFilePath.WriteThroughTemp(recordFilePath, Utf8.GetBytes(JsonSerializer.Serialize(json)), replace: true);
    }

    /// <summary>Forgets the waiting lines and the settings the scripts made (tests).</summary>
    internal static void Reset()
    {
        caches.Clear();
        isEnable = false;
        logUrl = "";
        Instance = null;
        LocalNow = () => DateTime.Now;
    }
}
