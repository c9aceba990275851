namespace Tessarin;

/// <summary>
/// Rewarded video ads. Ads are on only when the build has an ad unit id and the ad SDK started;
/// neither happens on this platform, so loading and showing leave one log line and send nothing.
/// </summary>
public sealed class AdMobToolkit
{
    public const string Service = "AdMobToolkit";
    private static AdMobToolkit? instance;

    public static AdMobToolkit Instance => instance ??= new AdMobToolkit();

    public bool isInit;

    /// <summary>Whether a loaded ad is waiting to be shown.</summary>
    public bool HasAd => false;

    public void Init() => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.AdMobUnitId);

    public void LoadAd()
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "LoadAd");
    }

    public void ShowAd()
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "ShowAd");
        else if (!HasAd) Logger.Log("[" + Service + "] ShowAd: no ad is loaded");
    }

    public void HandleRewardedAdOpening() => Logger.Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message)
    {
        Logger.Log("HandleRewardedAdFailedToShow event received with message: " + message);
        NativeUtils.Send(NativeEventConst.AD_Did_FAIL_WITH_ERROR, ("info", message));
    }

    public void HandleRewardedAdClosed()
    {
        Logger.Log("HandleRewardedAdClosed event received");
        NativeUtils.Send(NativeEventConst.AD_DID_CLOSE);
    }

    internal static void Reset() => instance = null;
}
