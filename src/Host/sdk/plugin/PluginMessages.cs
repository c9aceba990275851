using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Messages from the platform plugin to the scene objects "SDKMgr" and "NativeToolkit", by method
/// name with one text argument. Any thread may send; delivery is on the main thread at the start
/// of a later frame, never inside the call that caused the answer. Tests send raw plugin texts
/// the same way.
/// </summary>
public static class PluginMessages
{
    /// <summary>Messages waiting for delivery beyond which new ones are refused (host setting "native.pluginMessageQueueLimit").</summary>
    public static int QueueLimit => Math.Max(1, HostSettings.NativeLimits.PluginMessageQueueLimit);

    private static int pending;

    // The answer methods of the plugin contract; nothing else on the two objects can be reached.
    private static readonly Dictionary<(string, string), Action<string>> Receivers = WithServices(new()
    {
        [(SDKMgr.ObjectName, "AndroidNotifyHandle")] = t => SDKMgr.Instance.AndroidNotifyHandle(t),
        [(SDKMgr.ObjectName, "didReceiveConversionData")] = t => SDKMgr.Instance.didReceiveConversionData(t),
        [(SDKMgr.ObjectName, "didReceiveConversionDataWithError")] = t => SDKMgr.Instance.didReceiveConversionDataWithError(t),
        [(SDKMgr.ObjectName, "onAppOpenAttribution")] = t => SDKMgr.Instance.onAppOpenAttribution(t),
        [(SDKMgr.ObjectName, "onAppOpenAttributionFailure")] = t => SDKMgr.Instance.onAppOpenAttributionFailure(t),
        [(NativeToolkit.ObjectName, "OnPickImage")] = t => NativeToolkit.Instance.OnPickImage(t),
        [(NativeToolkit.ObjectName, "OnCameraFinished")] = t => NativeToolkit.Instance.OnCameraFinished(t),
        [(NativeToolkit.ObjectName, "OnPickContactFinished")] = t => NativeToolkit.Instance.OnPickContactFinished(t),
        [(NativeToolkit.ObjectName, "OnDialogPress")] = t => NativeToolkit.Instance.OnDialogPress(t),
        [(NativeToolkit.ObjectName, "OnRatePress")] = t => NativeToolkit.Instance.OnRatePress(t),
        [(NativeToolkit.ObjectName, "OnDownloadChange")] = t => NativeToolkit.Instance.OnDownloadChange(t),
        [(NativeToolkit.ObjectName, "OnIOSContact")] = NativeToolkit.OnIOSContact,
    });

    private static Dictionary<(string, string), Action<string>> WithServices(Dictionary<(string, string), Action<string>> device)
    {
        foreach (var (address, receiver) in ServicePlugins.Receivers()) device.Add(address, receiver);
        return device;
    }

    public static int PendingCount => Volatile.Read(ref pending);

    /// <summary>Queues a message; false (and logged) when the target is not a plugin address or the queue is full.</summary>
    public static bool Send(string objectName, string method, string? text)
    {
        if (!Receivers.TryGetValue((objectName, method), out var receiver))
        {
            Logger.Warning("Plugin message " + objectName + "." + method + " refused: not an answer of the plugin contract");
            return false;
        }
        var engine = GameEngine.Current;
        if (engine is null)
        {
            Logger.Warning("Plugin message " + objectName + "." + method + " dropped: no engine is running");
            return false;
        }
        int limit = QueueLimit;
        if (Interlocked.Increment(ref pending) > limit)
        {
            Interlocked.Decrement(ref pending);
            Logger.Error("Plugin message " + objectName + "." + method + " refused: " + limit + " messages are already waiting");
            return false;
        }
        engine.MainThread.Post(() =>
        {
            Interlocked.Decrement(ref pending);
            // One failing answer ends that message only.
            try { receiver(text ?? ""); }
            catch (Exception e) { Logger.Error("Plugin message " + objectName + "." + method + " failed: " + e.Message); }
        });
        return true;
    }

    internal static void Reset() => Interlocked.Exchange(ref pending, 0);
}
