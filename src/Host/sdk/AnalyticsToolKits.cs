/*
 * Passes event, purchase, account and deep-link calls between the scripts and four native
 * analytics or attribution plugins. Each facade is a singleton made on first use; its Init stores
 * the answer of ServiceAnswers.Start in isInit, and the forwarding calls test that flag before
 * they go through AnalyticsCall.Forward, so Init has to come first. Parameters that arrive as JSON
 * pass through AnalyticsCall.Pairs, and a null from there drops the event. AppsFlyer and Adjust
 * also create a named scene object at Init and bring deep links back to the scripts through
 * NativeUtils.Send.
 */
using System.Globalization;
using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

// The analytics and attribution facades, each over its plugin class (ServicePlugins). Init
// starts the service when the build has its ids and the platform its SDK; otherwise it says
// once why the service stays unstarted, and every later call leaves one log line and sends
// nothing (always so on the desktop). None of them logs the values it was given.

/// <summary>Forwards one call of a started service to its plugin class.</summary>
internal static class AnalyticsCall
{
    /// <summary>
    /// The method is found by its text and the arguments go by position as boxed values, so their
    /// order and exact types (int, double, bool) must match the plugin method; the compiler checks
    /// neither.
    /// </summary>
    public static void Forward(string pluginClass, string method, params object?[] args) => NativePlugin.CallStatic(pluginClass, method, args);

    /// <summary>The JSON object's pairs as texts: empty for an empty text, null (logged as an error) for one that is not an object.</summary>
    public static Dictionary<string, object?>? Pairs(string service, string call, string? json)
    {
        // An empty dictionary passes the callers' "is { } values" test, so an event without
        // parameters is still sent; only null stops it.
        if (string.IsNullOrEmpty(json)) return new Dictionary<string, object?>();
        // The copy only widens the value type to object. The values stay texts, which the "Money"
        // and "Currency" tests in AdjustToolKit.RecordEvent rely on.
        if (JsonTexts.Strings(json) is { } pairs) return pairs.ToDictionary(p => p.Key, p => (object?)p.Value);
        Logger.Error("[" + service + "] " + call + ": the parameters are not a JSON object; the event is dropped");
        return null;
    }
}

/// <summary>
/// The scene component the attribution service reports to: it keeps the "deep_link_value" of the
/// last deep link (plugin message "OnDeepLink" to this object, a JSON object of the link's values).
/// </summary>
public sealed class AppsFlyerAttribution : Component
{
    public string DeepLinkValue { get; private set; } = "";

    public void OnDeepLinkReceived(string json)
    {
        if (JsonTexts.Object(json) is not { } link)
        {
            Logger.Warning("[" + AppsFlyerToolKit.Service + "] a deep link that is not a JSON object was dropped");
            return;
        }
        // A link without this key leaves the value of the link before it in place.
        if (link.TryGetValue("deep_link_value", out var value)) DeepLinkValue = JsonTexts.Text(value);
    }
}

/// <summary>
/// Two flags steer this facade: isInit is set by a successful start, isStopped is the scripts' own
/// switch. Guarded lets a call through only with the first set and the second clear.
/// </summary>
public sealed class AppsFlyerToolKit
{
    public const string Service = "AppsFlyerToolKit";
    /// <summary>
    /// Taken from the component's class name, so renaming that class also renames the scene object
    /// that plugin messages are addressed to.
    /// </summary>
    public const string ObjectName = nameof(AppsFlyerAttribution);
    private static AppsFlyerToolKit? instance;

    public static AppsFlyerToolKit Instance => instance ??= new AppsFlyerToolKit();

    public bool isInit;
    public bool isStopped;

    /// <summary>The attribution script this facade created when it started.</summary>
    public AppsFlyerAttribution? curAfos;

    public void Init()
    {
        // A repeated Init after a success must not create a second holder object; after a failed
        // start this test lets the next Init try again.
        if (isInit) return;
        // The dev key appears twice: inside the lambda as a plugin argument, and after it as the
        // id that Start checks. The app id is not part of that check.
        isInit = ServiceAnswers.Start(Service, () =>
            NativePlugin.CallStatic<bool>(ServicePlugins.AppsFlyer, "Init", ThirdPartyConst.AppsFlyerDevKey, ThirdPartyConst.AppsFlyerAppId, AppConst.DebugMode),
            ThirdPartyConst.AppsFlyerDevKey);
        // With no engine running the service counts as started but curAfos stays null:
        // OnDeepLinkReceived then drops links and OnDeepLink sends an empty value.
        if (!isInit || GameEngine.Current is not { } engine) return;
        var holder = new SceneObject(engine, ObjectName);
        // Without this the next scene load would take the object away, and later deep links would
        // find no live script.
        holder.SurviveSceneLoads();
        curAfos = holder.AddComponent<AppsFlyerAttribution>();
    }

    public void StopSDK(bool isStop)
    {
        // Tests isInit alone rather than calling Guarded, which refuses everything while stopped:
        // StopSDK(false) could then never resume the service.
        if (!isInit)
        {
            ServiceAnswers.NotStartedCall(Service, "StopSDK");
            return;
        }
        isStopped = isStop;
        AnalyticsCall.Forward(ServicePlugins.AppsFlyer, "Stop", isStop);
    }

    public void RecordEvent(string eventName, string jsonStr)
    {
        // The guard runs first, so an unstarted or stopped service logs its one line and the JSON
        // is not parsed.
        if (Guarded("RecordEvent") && AnalyticsCall.Pairs(Service, "RecordEvent", jsonStr) is { } values)
            AnalyticsCall.Forward(ServicePlugins.AppsFlyer, "LogEvent", eventName ?? "", values);
    }

    public void SetCustomerUserId(string ID)
    {
        if (Guarded("SetCustomerUserId")) AnalyticsCall.Forward(ServicePlugins.AppsFlyer, "SetCustomerUserId", ID ?? "");
    }

    public void RecordRegistrationEvent(string registrationMethod)
    {
        if (!Guarded("RecordRegistrationEvent")) return;
        var values = new Dictionary<string, object?>();
        // An empty method leaves the key out, and the registration event still goes, with an empty
        // dictionary.
        if (!string.IsNullOrEmpty(registrationMethod)) values["af_registration_method"] = registrationMethod;
        AnalyticsCall.Forward(ServicePlugins.AppsFlyer, "LogEvent", "af_complete_registration", values);
    }

    public void RecordPurchaseEvent(string currency, float money, string contentType)
    {
        // An empty currency ends the call before the guard, so it leaves no log line, whether the
        // service is started or not.
        if (string.IsNullOrEmpty(currency) || !Guarded("RecordPurchaseEvent")) return;
        // The amounts go as texts. The invariant culture keeps the decimal point: 4.99 is sent as
        // "4.99" even where the device's culture writes "4,99". Each call counts as a quantity of
        // one.
        AnalyticsCall.Forward(ServicePlugins.AppsFlyer, "LogEvent", "af_purchase", new Dictionary<string, object?>
        {
            ["af_currency"] = currency,
            ["af_revenue"] = money.ToString(CultureInfo.InvariantCulture),
            ["af_quantity"] = "1",
            ["af_content_type"] = contentType ?? "",
        });
    }

    /// <summary>The last deep-link value, as "OnAppsFlyerReceiveLink"; nothing while unstarted or stopped.</summary>
    public void OnDeepLink()
    {
        // The value is read, not consumed: a second call sends the same link again, and "" goes
        // out when no link has come yet.
        if (Guarded("OnDeepLink")) NativeUtils.Send(NativeEventConst.APPS_FLYER_RECEIVE_Link, ("info", curAfos?.DeepLinkValue ?? ""));
    }

    /// <summary>A deep link reported to the attribution script's object.</summary>
    internal void OnDeepLinkReceived(string json)
    {
        // isStopped is not looked at here, so a link that arrives while stopped is kept and can be
        // sent by OnDeepLink after the service resumes. A destroyed script object counts as not
        // started.
        if (curAfos is { IsAlive: true } script) script.OnDeepLinkReceived(json);
        else Logger.Warning("[" + Service + "] a deep link arrived while the service is not started; dropped");
    }

    /// <summary>
    /// A stopped service is reported with the same log call as one that never started.
    /// </summary>
    private bool Guarded(string call)
    {
        if (isInit && !isStopped) return true;
        ServiceAnswers.NotStartedCall(Service, call);
        return false;
    }

    internal static void Reset() => instance = null;
}

public sealed class AdjustToolKit
{
    public const string Service = "AdjustToolKit";
    public const string ObjectName = "Adjust";
    /// <summary>
    /// The preference key of the last deferred link; a changed key would no longer find a link
    /// stored under this one.
    /// </summary>
    public const string DeepLinkPreference = "AdjustDeepLink";
    private static AdjustToolKit? instance;

    public static AdjustToolKit Instance => instance ??= new AdjustToolKit();

    public bool isInit;
    /// <summary>
    /// Read once, while Init builds the settings, so it has to be set before Init; a later change
    /// has no effect on a started service.
    /// </summary>
    public bool skAdNetworkHandling = true;

    /// <summary>The scene object the service reports its deferred deep links to.</summary>
    public SceneObject? curAdjust;

    public void Init()
    {
        if (isInit) return;
        // Adjust takes its settings by name in one dictionary. The environment is "production" in
        // debug builds too; only the app token and skAdNetworkHandling vary.
        isInit = ServiceAnswers.Start(Service, () => NativePlugin.CallStatic<bool>(ServicePlugins.Adjust, "Init", new Dictionary<string, object?>
        {
            ["appToken"] = ThirdPartyConst.AdjustAppToken,
            ["environment"] = "production",
            ["logLevel"] = "verbose",
            ["sendInBackground"] = false,
            ["launchDeferredDeeplink"] = true,
            ["skAdNetworkHandling"] = skAdNetworkHandling,
        }), ThirdPartyConst.AdjustAppToken);
        if (!isInit || GameEngine.Current is not { } engine) return;
        curAdjust = new SceneObject(engine, ObjectName);
        curAdjust.SurviveSceneLoads();
    }

    /// <summary>"Money" and "Currency", when both are there, set the revenue; every pair goes as a callback parameter.</summary>
    public void RecordEvent(string eventName, string jsonStr)
    {
        if (!isInit)
        {
            ServiceAnswers.NotStartedCall(Service, "RecordEvent");
            return;
        }
        if (AnalyticsCall.Pairs(Service, "RecordEvent", jsonStr) is not { } values) return;
        double? revenue = null;
        string? currency = null;
        // Both keys must be present; with just one of them the event goes without revenue.
        // {"Money":"4.99","Currency":"USD"} gives revenue 4.99 in "USD", and both pairs also stay
        // among the callback parameters.
        if (values.GetValueOrDefault("Money") is string money && values.GetValueOrDefault("Currency") is string cur)
        {
            // NumberStyles.Float accepts no group separator, so "4,99" fails here and the whole
            // event is dropped rather than sent with a wrong amount.
            if (!double.TryParse(money, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount))
            {
                Logger.Error("[" + Service + "] RecordEvent: \"Money\" is not a number; the event is dropped");
                return;
            }
            (revenue, currency) = (amount, cur);
        }
        AnalyticsCall.Forward(ServicePlugins.Adjust, "TrackEvent", eventName ?? "", revenue, currency, values);
    }

    /// <summary>A deferred deep link: kept in the preferences, then told to the scripts.</summary>
    internal void OnDeferredDeepLink(string link)
    {
        if (!isInit)
        {
            Logger.Warning("[" + Service + "] a deferred deep link arrived while the service is not started; dropped");
            return;
        }
        // Stored before the event is sent, so a script that reads the preference while handling
        // the event finds this link and not the one before.
        PersistentDataMgr.SetString(DeepLinkPreference, link ?? "");
        NativeUtils.Send(NativeEventConst.ADJUST_RECEIVE_Link, ("deepLink", link ?? ""));
    }

    internal static void Reset() => instance = null;
}

public sealed class TalkingDataToolKit
{
    public const string Service = "TalkingDataToolKit";
    private static TalkingDataToolKit? instance;

    public static TalkingDataToolKit Instance => instance ??= new TalkingDataToolKit();

    public bool isInit;

    /// <summary>
    /// There is no early return here: each call runs Start again and replaces isInit with the new
    /// answer. Both the app id and the channel are given to Start's check.
    /// </summary>
    public void Init(string content) => isInit = ServiceAnswers.Start(Service, () =>
        NativePlugin.CallStatic<bool>(ServicePlugins.TalkingData, "Init", ThirdPartyConst.TalkingDataAppId, ThirdPartyConst.TalkingDataChannel, content ?? ""),
        ThirdPartyConst.TalkingDataAppId, ThirdPartyConst.TalkingDataChannel);

    public void RecordEventEventWithStr(string actionId, string parmaJson)
    {
        // An event without parameters passes null instead of an empty dictionary. The value is
        // written 0d because a plain 0 would be boxed as an int, while RecordEvent gives the same
        // plugin method a double.
        if (Guarded("RecordEventEventWithStr") && AnalyticsCall.Pairs(Service, "RecordEventEventWithStr", parmaJson) is { } values)
            Forward("OnEvent", actionId ?? "", values.Count == 0 ? null : values, 0d);
    }

    public void RecordEvent(string actionId, IDictionary<string, object>? parameters, double eventValue)
    {
        if (Guarded("RecordEvent")) Forward("OnEvent", actionId ?? "", parameters, eventValue);
    }

    public void OnEnd()
    {
        if (Guarded("OnEnd")) Forward("OnPause");
    }

    public void OnRegister(string account, int usertype, string inviteCode)
    {
        if (Guarded("OnRegister")) Forward("OnRegister", account ?? "", usertype, inviteCode ?? "");
    }

    public void OnLogin(string account, int usertype, string name)
    {
        if (Guarded("OnLogin")) Forward("OnLogin", account ?? "", usertype, name ?? "");
    }

    public void OnAccountInfoChange(string account, string name, int sex)
    {
        // Only 1 is sent as "male"; every other number, 0 included, goes as "female".
        if (Guarded("OnAccountInfoChange")) Forward("OnProfileUpdate", account ?? "", name ?? "", sex == 1 ? "male" : "female");
    }

    public void OnLevelChange(string account, int level)
    {
        // Level 12 is sent as the one text "Level : 12", not as a name and a number.
        if (Guarded("OnLevelChange")) Forward("OnProfileProperty", account ?? "", "Level : " + level.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPurchase(string account, string orderId, int itemVirtualCurrencyPrice, string currencyName, string channelName, string itemName, int itemNum)
    {
        if (Guarded("OnPurchase"))
            Forward("OnPay", account ?? "", orderId ?? "", itemVirtualCurrencyPrice, currencyName ?? "", channelName ?? "", itemName ?? "", itemNum);
    }

    /// <summary>
    /// The array already has the type of the params parameter, so it is handed on as the argument
    /// list itself and not nested as a single argument.
    /// </summary>
    private static void Forward(string method, params object?[] args) => AnalyticsCall.Forward(ServicePlugins.TalkingData, method, args);

    private bool Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
        return isInit;
    }

    internal static void Reset() => instance = null;
}

public sealed class UmengToolKit
{
    public const string Service = "UmengToolKit";
    private static UmengToolKit? instance;

    public static UmengToolKit Instance => instance ??= new UmengToolKit();

    public bool isInit;

    /// <summary>
    /// As with TalkingData, every call starts again and overwrites isInit; the app key and the
    /// channel id are both checked.
    /// </summary>
    public void Init() => isInit = ServiceAnswers.Start(Service, () =>
        NativePlugin.CallStatic<bool>(ServicePlugins.Umeng, "Init", ThirdPartyConst.UmengAppKey, ThirdPartyConst.UmengChannelId, AppConst.DebugMode),
        ThirdPartyConst.UmengAppKey, ThirdPartyConst.UmengChannelId);

    /// <summary><paramref name="value"/> is not used.</summary>
    public void RecordEvent(string eventName, string jsonStr, int value)
    {
        if (Guarded("RecordEvent") && AnalyticsCall.Pairs(Service, "RecordEvent", jsonStr) is { } values)
            Forward("Event", eventName ?? "", values.Count == 0 ? null : values);
    }

    public void RecordPurchaseEvent(float money, string paySource, float coin)
    {
        // The casts make the boxed values doubles. They widen the float as it is, so 0.1f arrives
        // as about 0.1000000015.
        if (Guarded("RecordPurchaseEvent")) Forward("Pay", (double)money, paySource ?? "", (double)coin);
    }

    /// <summary>
    /// Shares its script name with the overload above but reaches a separate plugin method,
    /// "PayItem", with item, amount and price.
    /// </summary>
    public void RecordPurchaseEvent(float money, string paySource, string itemName, int amount, float price)
    {
        if (Guarded("RecordPurchaseEvent")) Forward("PayItem", (double)money, paySource ?? "", itemName ?? "", amount, (double)price);
    }

    public void SetUserInfo(string userId)
    {
        if (Guarded("SetUserInfo")) Forward("ProfileSignIn", userId ?? "");
    }

    private static void Forward(string method, params object?[] args) => AnalyticsCall.Forward(ServicePlugins.Umeng, method, args);

    private bool Guarded(string call)
    {
        if (!isInit) ServiceAnswers.NotStartedCall(Service, call);
        return isInit;
    }

    internal static void Reset() => instance = null;
}
