using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// How the outside-service facades answer where their service is not running: a native event
/// in the service's own failure shape on a later frame (never inside the call that asked), or
/// one log line where the service has no failure answer. Nothing here carries a token, contact
/// or receipt, so nothing here can log one.
/// </summary>
public static class ServiceAnswers
{
    /// <summary>The reason every failure answer of this platform gives.</summary>
    public const string NotOnThisPlatform = "not available on this platform";

    private static readonly HashSet<string> toldNotStarted = new(StringComparer.Ordinal);

    /// <summary>The event <paramref name="method"/> with its keys, sent at the start of the next frame on the main thread.</summary>
    public static void Later(string method, params (string Key, object? Value)[] keys)
    {
        if (GameEngine.Current is not { } engine)
        {
            Logger.Warning("[" + method + "] answer dropped: no engine is running");
            return;
        }
        engine.MainThread.Post(() => NativeUtils.Send(method, keys));
    }

    /// <summary>Moves a result that arrived on any thread to the main thread before it is handled.</summary>
    public static void OnMainThread(string what, Action handle)
    {
        if (GameEngine.Current is not { } engine)
        {
            Logger.Warning(what + " dropped: no engine is running");
            return;
        }
        engine.MainThread.Post(handle);
    }

    /// <summary>A call that has no answer on this platform: one line, no event.</summary>
    public static void Unavailable(string service, string call) => Logger.Log("[" + service + "] " + call + ": " + NotOnThisPlatform);

    /// <summary>A call on a service that never started: one line, no event.</summary>
    public static void NotStartedCall(string service, string call) => Logger.Log("[" + service + "] " + call + ": the service is not started");

    /// <summary>
    /// Starts a service that has all its ids through <paramref name="start"/> (true when the
    /// platform's SDK took it). Otherwise says once per process why the service stays unstarted:
    /// no id in this build, or no SDK of it on this platform. Returns the started flag to keep.
    /// </summary>
    public static bool Start(string service, Func<bool> start, params string[] ids)
    {
        bool haveIds = ids.Length > 0 && ids.All(id => !string.IsNullOrEmpty(id));
        if (haveIds && start()) return true;
        lock (toldNotStarted)
        {
            if (toldNotStarted.Add(service))
                Logger.Log("[" + service + "] not started: " + (haveIds ? "the service has no SDK on this platform" : "this build has no id for it"));
        }
        return false;
    }

    /// <summary><see cref="Start(string, Func{bool}, string[])"/> through the static "Init" of the service's plugin class, given the ids.</summary>
    public static bool StartPlugin(string service, string pluginClass, params string[] ids) =>
        Start(service, () => NativePlugin.CallStatic<bool>(pluginClass, "Init", ids.Cast<object?>().ToArray()), ids);

    /// <summary>Forgets which services were told about (tests).</summary>
    internal static void Reset()
    {
        lock (toldNotStarted) toldNotStarted.Clear();
    }
}
