namespace Tessarin;

// The analytics and attribution facades. Their SDKs are not on this platform: Init says once
// why the service stays unstarted (no id in this build, or no SDK here), and every later call
// leaves one log line and sends nothing. None of them logs the values it was given.

public sealed class AppsFlyerToolKit
{
    public const string Service = "AppsFlyerToolKit";
    private static AppsFlyerToolKit? instance;

    public static AppsFlyerToolKit Instance => instance ??= new AppsFlyerToolKit();

    public bool isInit;
    public bool isStopped;

    public void Init() => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.AppsFlyerDevKey);

    public void StopSDK(bool isStop)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "StopSDK");
        else isStopped = isStop;
    }

    public void RecordEvent(string eventName, string jsonStr) => Guarded("RecordEvent");
    public void SetCustomerUserId(string ID) => Guarded("SetCustomerUserId");
    public void RecordRegistrationEvent(string registrationMethod) => Guarded("RecordRegistrationEvent");

    public void RecordPurchaseEvent(string currency, float money, string contentType)
    {
        if (string.IsNullOrEmpty(currency)) return;
        Guarded("RecordPurchaseEvent");
    }

    /// <summary>The last deep-link value, as "OnAppsFlyerReceiveLink"; nothing while unstarted.</summary>
    public void OnDeepLink() => Guarded("OnDeepLink");

    private void Guarded(string call)
    {
        if (!isInit || isStopped) ServiceAnswers.NotStartedCall(Service, call);
    }

    internal static void Reset() => instance = null;
}

public sealed class AdjustToolKit
{
    public const string Service = "AdjustToolKit";
    public const string DeepLinkPreference = "AdjustDeepLink";
    private static AdjustToolKit? instance;

    public static AdjustToolKit Instance => instance ??= new AdjustToolKit();

    public bool isInit;
    public bool skAdNetworkHandling = true;

    public void Init() => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.AdjustAppToken);

    public void RecordEvent(string eventName, string jsonStr)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, "RecordEvent");
    }

    internal static void Reset() => instance = null;
}

public sealed class TalkingDataToolKit
{
    public const string Service = "TalkingDataToolKit";
    private static TalkingDataToolKit? instance;

    public static TalkingDataToolKit Instance => instance ??= new TalkingDataToolKit();

    public bool isInit;

    public void Init(string content) => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.TalkingDataAppId, ThirdPartyConst.TalkingDataChannel);

    public void RecordEventEventWithStr(string actionId, string parmaJson) => Guarded("RecordEventEventWithStr");
    public void RecordEvent(string actionId, IDictionary<string, object>? parameters, double eventValue) => Guarded("RecordEvent");
    public void OnEnd() => Guarded("OnEnd");
    public void OnRegister(string account, int usertype, string inviteCode) => Guarded("OnRegister");
    public void OnLogin(string account, int usertype, string name) => Guarded("OnLogin");
    public void OnAccountInfoChange(string account, string name, int sex) => Guarded("OnAccountInfoChange");
    public void OnLevelChange(string account, int level) => Guarded("OnLevelChange");

    public void OnPurchase(string account, string orderId, int itemVirtualCurrencyPrice, string currencyName, string channelName, string itemName, int itemNum) =>
        Guarded("OnPurchase");

    private void Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
    }

    internal static void Reset() => instance = null;
}

public sealed class UmengToolKit
{
    public const string Service = "UmengToolKit";
    private static UmengToolKit? instance;

    public static UmengToolKit Instance => instance ??= new UmengToolKit();

    public bool isInit;

    public void Init() => isInit = ServiceAnswers.StayUnstarted(Service, ThirdPartyConst.UmengAppKey, ThirdPartyConst.UmengChannelId);

    public void RecordEvent(string eventName, string jsonStr, int value) => Guarded("RecordEvent");
    public void RecordPurchaseEvent(float money, string paySource, float coin) => Guarded("RecordPurchaseEvent");
    public void RecordPurchaseEvent(float money, string paySource, string itemName, int amount, float price) => Guarded("RecordPurchaseEvent");
    public void SetUserInfo(string userId) => Guarded("SetUserInfo");

    private void Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
    }

    internal static void Reset() => instance = null;
}
