using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The scene component on the object named "SDKMgr": where the scripts register their native
/// event listeners and where platform plugins send their messages ("AndroidNotifyHandle").
/// </summary>
public sealed class SDKMgr : SingletonComponent<SDKMgr>
{
    public const string ObjectName = "SDKMgr";

    private NativeModule? nativeModule;

    /// <summary>The native module, looked up once and kept; looked up again when a new run state made a new one.</summary>
    private NativeModule? Module => NativeModule.Lookup(ref nativeModule);

    public void RegisterOperateType(string type, string id)
    {
        if (!ValidPair(type, id, "RegisterOperateType")) return;
        Module?.RegisterOperationType(type, id);
    }

    public void RemoveOperateType(string type, string id)
    {
        if (!ValidPair(type, id, "RemoveOperateType")) return;
        Module?.RemoveOperationType(type, id);
    }

    /// <summary>A native event message, from a plugin or from <see cref="NativeUtils.CallBackToLua"/>.</summary>
    public void AndroidNotifyHandle(string jsonStr)
    {
        var module = Module;
        if (module is null)
        {
            // Only the event id: messages carry tokens and receipts.
            Logger.Warning(string.Format("AndroidNotifyHandle :: not intit SDKMoudle ? notifyInfo = {0} ", NativeModule.ReadMethod(jsonStr) ?? "?"));
            return;
        }
        module.NotifyHandle(jsonStr);
    }

    /// <summary>A texture event; <paramref name="isSuc"/> is the event id.</summary>
    public void TextureNotifyHandle(string isSuc, Texture2D? tex) => Module?.NotifyHandle(isSuc, tex);

    public void didReceiveConversionData(string conversionData) => Logger.Log("AppsFlyerTrackerCallbacks:: got conversion data = " + conversionData);

    public void didReceiveConversionDataWithError(string error) => Logger.Log("AppsFlyerTrackerCallbacks:: got conversion data error = " + error);

    public void onAppOpenAttribution(string validateResult) => Logger.Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = " + validateResult);

    public void onAppOpenAttributionFailure(string error) => Logger.Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = " + error);

    public void SetDebugLevel(int level) { }

    private static bool ValidPair(string? type, string? id, string call)
    {
        if (!string.IsNullOrEmpty(type) && id is not null) return true;
        Logger.Warning("SDKMgr." + call + ": an event id and a listener id are needed");
        return false;
    }
}
