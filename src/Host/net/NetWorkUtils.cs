using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The network check dialog, and the reachability, name resolution, ping and permission helpers
/// the scripts use. Pings run off the main thread; their answer is polled by a routine.
/// </summary>
public static class NetWorkUtils
{
    public const string NET_WORK_PERMISSION = "android.permission.INTERNET";

    /// <summary>What a dialog that could not be made reports, so whoever opened it goes on.</summary>
    public const string CloseAnswer = "{\"btn\":\"close\"}";

    /// <summary>Seconds between two looks at a running ping, and how many looks before giving up.</summary>
    public const float PollSeconds = 0.1f;
    public const int PollLimit = 51;

    /// <summary>Pings an address and gives the round trip in milliseconds, or -1 without an answer; tests put a stand-in here.</summary>
    public static Func<IPAddress, Task<long>> Ping { get; set; } = SystemPing;

    /// <summary>Opens the network check dialog under the UI root; one that cannot be made answers "close" on the next frame.</summary>
    public static void OpenNetworkDetection(bool canSkip)
    {
        try
        {
            var root = HostUIEnvironment.UIRoot();
            var go = root is null ? null : HostUIEnvironment.InstantiateBuiltin(ZidirConst.NetDetectionViewPath, "", root);
            var view = go?.GetComponent<NetWorkDetectionView>();
            if (go is null || view is null) throw new InvalidOperationException("the template " + ZidirConst.NetDetectionViewPath + " could not be made or has no NetWorkDetectionView");
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.SetActive(true);
            view.canSkip = canSkip;
        }
        catch (Exception e)
        {
            Logger.Error("[NetWorkUtils] OpenNetworkDetection(" + canSkip + "): " + e.Message + "; answering \"close\"");
            RoutineManager.Instance.AddRoutine(AnswerLater(CloseAnswer));
        }
    }

    private static IEnumerator AnswerLater(string answer)
    {
        yield return null;
        Net.LumtableHttpClient.getInstance().ReceiveNetDetectionHandler?.Invoke(answer);
    }

    /// <summary>Whether the device reports any internet reachability (the one the host acts on: the settings may name it).</summary>
    public static bool IsConnectedNetwork()
    {
        var reach = GameEngine.Current is { } engine ? HostSettings.Current.ReachabilityOf(engine.Network) : NetworkReachability.NotReachable;
        if (reach != NetworkReachability.NotReachable) return true;
        Logger.Log("[NetWorkUtils] the device has no network");
        return false;
    }

    /// <summary>The desktop has no permission model: the network is always allowed.</summary>
    public static bool HasNetWorkPermission()
    {
        Logger.Warning(string.Format("ACCESS_WIFI_STATE:{0}", true) + string.Format("ACCESS_NETWORK_STATE:{0}", true));
        return true;
    }

    public static void RequestNetWorkPermission() { }

    /// <summary>
    /// The first IPv4 or IPv6 address of <paramref name="host"/> in the resolver's order (IPv6 as
    /// eight groups of four lower-case hexadecimal digits); empty when there is none. A resolver
    /// failure gives its code, ">>" and its message in <paramref name="error"/>.
    /// </summary>
    public static string ResolveHostNameToIP(string host, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(host)) return "";
        try
        {
            foreach (var address in Dns.GetHostAddresses(host))
            {
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
                if (address.AddressFamily == AddressFamily.InterNetworkV6) return FullIPv6(address);
            }
            return "";
        }
        catch (SocketException e)
        {
            error = (int)e.SocketErrorCode + ">>" + e.Message;
            return "";
        }
        catch (ArgumentException e)
        {
            error = "-1>>" + e.Message;
            return "";
        }
    }

    private static string FullIPv6(IPAddress address)
    {
        byte[] b = address.GetAddressBytes();
        var groups = new string[8];
        for (int i = 0; i < 8; i++) groups[i] = ((b[2 * i] << 8) | b[2 * i + 1]).ToString("x4", CultureInfo.InvariantCulture);
        return string.Join(":", groups);
    }

    /// <summary>
    /// A routine: resolves <paramref name="hostName"/>, pings it, looks every 0.1 s whether the ping
    /// ended and gives up after 51 looks; then calls <paramref name="callback"/>(time, error) once,
    /// time being -1 without an answer.
    /// </summary>
    public static IEnumerator PingCheck(string hostName, Action<int, string> callback)
    {
        string error = "";
        var ping = Task.Run(async () =>
        {
            string ip = ResolveHostNameToIP(hostName, out string failure);
            error = failure;
            if (ip.Length == 0) return (long?)null;
            return await Ping(IPAddress.Parse(ip)).ConfigureAwait(false);
        });
        int checks = 0;
        // A name that did not resolve starts no ping, which never ends: the answer comes at the limit.
        while (checks < PollLimit && !(ping.IsCompleted && (ping.IsFaulted || ping.Result is not null)))
        {
            checks++;
            yield return new WaitForSeconds(PollSeconds);
        }
        long time = ping.IsCompletedSuccessfully ? ping.Result ?? -1 : -1;
        if (ping.IsFaulted) Logger.Warning("[NetWorkUtils] ping of " + hostName + " failed: " + ping.Exception?.GetBaseException().Message);
        callback((int)Math.Min(time, int.MaxValue), error);
    }

    private static async Task<long> SystemPing(IPAddress address)
    {
        using var ping = new System.Net.NetworkInformation.Ping();
        var reply = await ping.SendPingAsync(address, (int)(PollSeconds * PollLimit * 1000)).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : -1;
    }
}
