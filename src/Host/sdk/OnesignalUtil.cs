namespace Tessarin;

/// <summary>
/// Push through OneSignal. Its SDK is not on this platform: <see cref="Init"/> says once why the
/// service stays unstarted, and the id and tag calls leave one log line without their values.
/// </summary>
public static class OnesignalUtil
{
    public const string Service = "OnesignalUtil";

    public static bool isInit { get; private set; }

    public static void Init() => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.OneSignalAppId);

    public static void SetExternalUserId(string externalUserId) => Guarded("SetExternalUserId");

    public static void SendTag(string tags, string tagValue) => Guarded("SendTag");

    public static void SendTags(IReadOnlyDictionary<string, string> tags) => Guarded("SendTags (" + (tags?.Count ?? 0) + ")");

    private static void Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
    }

    internal static void Reset() => isInit = false;
}
