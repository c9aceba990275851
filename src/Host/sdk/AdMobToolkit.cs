using System.Globalization;

namespace Tessarin;

/// <summary>
/// Rewarded video ads over the ads plugin class, whose answers are plugin messages to
/// "AdMobToolkit". Ads are on only when the build has an ad unit id and the ad SDK started;
/// neither happens on this platform, so loading and showing leave one log line and send nothing.
/// A shown ad is used up: the next show needs a new load.
/// </summary>
public sealed class AdMobToolkit
{
    public const string Service = "AdMobToolkit";
    public const string ObjectName = "AdMobToolkit";
    private static AdMobToolkit? instance;

    public static AdMobToolkit Instance => instance ??= new AdMobToolkit();

    internal static readonly IReadOnlyList<(string Method, Action<string> Handle)> Answers = new (string, Action<string>)[]
    {
        ("OnAdLoaded", _ => Instance.OnAdLoaded()),
        ("OnAdFailedToLoad", t => Instance.OnAdFailedToLoad(t)),
        ("OnAdOpening", _ => Instance.HandleRewardedAdOpening()),
        ("OnAdFailedToShow", t => Instance.HandleRewardedAdFailedToShow(t)),
        ("OnAdClosed", _ => Instance.HandleRewardedAdClosed()),
        ("OnUserEarnedReward", t => Instance.OnUserEarnedReward(t)),
    };

    public bool isInit;

    /// <summary>Whether a loaded ad is waiting to be shown.</summary>
    public bool HasAd { get; private set; }

    /// <summary>The message map, cleared and filled for every message.</summary>
    private readonly Dictionary<string, object?> dicArgs = new();

    public void Init() => isInit = ServiceAnswers.StartPlugin(Service, ServicePlugins.Ads, ThirdPartyConst.AdMobUnitId);

    public void LoadAd()
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "LoadAd");
        else NativePlugin.CallStatic(ServicePlugins.Ads, "Load", ThirdPartyConst.AdMobUnitId);
    }

    public void ShowAd()
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "ShowAd");
        else if (!HasAd) Logger.Log("[" + Service + "] ShowAd: no ad is loaded");
        else
        {
            HasAd = false;
            NativePlugin.CallStatic(ServicePlugins.Ads, "Show");
        }
    }

    public void HandleRewardedAdOpening() => Logger.Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message)
    {
        Logger.Log("HandleRewardedAdFailedToShow event received with message: " + message);
        Send(NativeEventConst.AD_Did_FAIL_WITH_ERROR, ("info", message ?? ""));
    }

    public void HandleRewardedAdClosed()
    {
        Logger.Log("HandleRewardedAdClosed event received");
        Send(NativeEventConst.AD_DID_CLOSE);
    }

    private void OnAdLoaded()
    {
        HasAd = true;
        Send(NativeEventConst.AD_DID_LOAD);
    }

    // {"code": n, "message": text}
    private void OnAdFailedToLoad(string json)
    {
        var error = JsonTexts.Object(json);
        string code = JsonTexts.Text(error?.GetValueOrDefault("code")), message = JsonTexts.Text(error?.GetValueOrDefault("message"));
        if (error is null) message = "the ad network's answer could not be read";
        Logger.Log("Rewarded ad failed to load an ad with error : " + message);
        Send(NativeEventConst.AD_Did_FAIL_WITH_ERROR, ("info", string.Format("{0}:{1}", code, message)));
    }

    // {"type": reward type, "amount": n}; an answer that cannot be read pays nothing.
    private void OnUserEarnedReward(string json)
    {
        if (JsonTexts.Object(json) is not { } reward)
        {
            Logger.Warning("[" + Service + "] a reward that is not a JSON object was dropped");
            return;
        }
        string type = JsonTexts.Text(reward.GetValueOrDefault("type"));
        Logger.Log("HandleRewardedAdRewarded event received for " + string.Format(CultureInfo.InvariantCulture, "{0} >> {1}", type, JsonTexts.Text(reward.GetValueOrDefault("amount"))));
        Send(NativeEventConst.AD_COMPLETE, ("adunitFormat", type));
    }

    private void Send(string method, params (string Key, object? Value)[] keys)
    {
        dicArgs.Clear();
        dicArgs[NativeEventConst.EVENT_ID_KEY] = method;
        foreach (var (key, value) in keys) dicArgs[key] = value;
        NativeUtils.CallBackToLua(dicArgs);
    }

    internal static void Reset() => instance = null;
}
