namespace Tessarin;

/// <summary>
/// Push through OneSignal, over its plugin class. <see cref="Init"/> starts it when the build has
/// the app id and the platform the SDK; otherwise it says once why the service stays unstarted,
/// and the id and tag calls leave one log line without their values (always so on the desktop).
/// </summary>
public static class OnesignalUtil
{
    public const string Service = "OnesignalUtil";

    public static bool isInit { get; private set; }

    /// <summary>Log level and in-app alert level none.</summary>
    public static void Init() => isInit = ServiceAnswers.StartPlugin(Service, ServicePlugins.OneSignal, ThirdPartyConst.OneSignalAppId);

    public static void SetExternalUserId(string externalUserId)
    {
        if (Guarded("SetExternalUserId")) NativePlugin.CallStatic(ServicePlugins.OneSignal, "SetExternalUserId", externalUserId ?? "");
    }

    public static void SendTag(string tags, string tagValue)
    {
        if (Guarded("SendTag")) NativePlugin.CallStatic(ServicePlugins.OneSignal, "SendTag", tags ?? "", tagValue ?? "");
    }

    public static void SendTags(IReadOnlyDictionary<string, string> tags)
    {
        if (Guarded("SendTags (" + (tags?.Count ?? 0) + ")") && tags is not null)
            NativePlugin.CallStatic(ServicePlugins.OneSignal, "SendTags", new Dictionary<string, string>(tags));
    }

    private static bool Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
        return isInit;
    }

    internal static void Reset() => isInit = false;
}
