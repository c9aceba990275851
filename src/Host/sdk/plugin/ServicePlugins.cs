namespace Tessarin;

/// <summary>
/// The plugin classes behind the outside services and the scene objects their answers come to.
/// A phone build's plugin provides the classes; each answer is a plugin message with one text
/// (<see cref="PluginMessages"/>): a raw service result, or a small JSON object where the host
/// reads fields. The desktop has none of them, so its plugin answers every call with nothing.
/// </summary>
public static class ServicePlugins
{
    public const string Facebook = "com.tessarin.social.Facebook";
    public const string Line = "com.tessarin.social.LineAuth";
    public const string AppleSignIn = "com.tessarin.social.AppleSignIn";
    public const string Firebase = "com.tessarin.analytics.Firebase";
    public const string AppsFlyer = "com.tessarin.analytics.AppsFlyer";
    public const string Adjust = "com.tessarin.analytics.Adjust";
    public const string TalkingData = "com.tessarin.analytics.TalkingData";
    public const string Umeng = "com.tessarin.analytics.Umeng";
    public const string OneSignal = "com.tessarin.push.OneSignal";
    public const string Ads = "com.tessarin.ads.RewardedAds";
    public const string Store = "com.tessarin.store.Purchasing";
    public const string CrashReport = "com.tessarin.crash.CrashReport";

    /// <summary>Every service class; a platform without them answers their calls with nothing, silently.</summary>
    public static readonly IReadOnlySet<string> Classes = new HashSet<string>(StringComparer.Ordinal)
    {
        Facebook, Line, AppleSignIn, Firebase, AppsFlyer, Adjust, TalkingData, Umeng, OneSignal, Ads, Store, CrashReport,
    };

    /// <summary>The services' answer methods, by scene object and method; nothing else on those objects can be reached.</summary>
    internal static IEnumerable<KeyValuePair<(string, string), Action<string>>> Receivers()
    {
        foreach (var kind in FBWrapper.AnswerKinds)
            yield return new((FBWrapper.ObjectName, kind), t => FBWrapper.Instance.Answer(kind, t));
        foreach (var (method, handle) in LineLoginUtil.Answers)
            yield return new((LineLoginUtil.ObjectName, method), handle);
        foreach (var (method, handle) in FirebaseUtils.Answers)
            yield return new((FirebaseUtils.ObjectName, method), handle);
        yield return new((AppsFlyerToolKit.ObjectName, "OnDeepLink"), t => AppsFlyerToolKit.Instance.OnDeepLinkReceived(t));
        yield return new((AdjustToolKit.ObjectName, "OnDeferredDeepLink"), t => AdjustToolKit.Instance.OnDeferredDeepLink(t));
        foreach (var (method, handle) in AdMobToolkit.Answers)
            yield return new((AdMobToolkit.ObjectName, method), handle);
        foreach (var (method, handle) in MyIAPManager.Answers)
            yield return new((MyIAPManager.ObjectName, method), handle);
    }
}
