/*
 * Drives the outside-service facades from a Lua chunk or a direct call, plays the phone's reply,
 * and checks what comes back to Lua, the plugin and the log. ServicesBed supplies the running
 * host, the Lua state and the journal of plugin calls, while ServicePhone takes the static calls.
 * Replies go in through bed.Answer, which sends a plugin message to a named object and then steps
 * one frame. Lua collects the events in got, so bed.Event(n, check) reads them by arrival number,
 * counting from 1. Plugin, settings and facades are static state, which is why the constructor
 * sets them and Dispose puts them back.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>LINE, Firebase, attribution, ads and Apple where their SDKs exist: each answer parsed and routed to Lua, unreadable ones handled.</summary>
public class ServicePhoneTests : IDisposable
{
    /// <summary>
    /// Fed into the LINE answers and then searched for in the log, so one constant keeps both sides
    /// of the leak check in step.
    /// </summary>
    private const string Token = "line_tok_31337";
    private readonly ServicesBed bed = new();
    /// <summary>
    /// Taken while the test object is built, before the constructor body replaces the static
    /// settings.
    /// </summary>
    private readonly HostSettings before = HostSettings.Current;

    public ServicePhoneTests()
    {
        // Field initialisers run before this body, so the bed has already stepped its first frame
        // without this phone. The tests start their services themselves afterwards, and those
        // calls do meet it.
        NativePlugin.Current = new ServicePhone();
        // A service without its id stays unstarted, so the ids are needed even where their text
        // does not matter. LineChannelId does matter: the verify tests compare it with the
        // channelId in the answer.
        HostSettings.Current = new HostSettings
        {
            Services = new ServiceIds
            {
                LineChannelId = "1234567890", AppsFlyerDevKey = "abcdefghijklmnopqrstuv", AdjustAppToken = "abcdefghijkl",
                AdMobUnitId = "ca-app-pub-0000000000000000/0000000000", TalkingDataAppId = "A", TalkingDataChannel = "c",
                OneSignalAppId = "o", UmengAppKey = "u", UmengChannelId = "c",
            },
        };
        // Registers each id under its own name, so ids() gives back these same strings.
        // LineTokenVerify covers both the verify and the refresh answers, as LINE has no separate
        // refresh event here.
        bed.Listen("LineLogin", "LineLogout", "LineTokenVerify", "OnCreateDeepLink", "OnReceivedDeepLink", "OnAppsFlyerReceiveLink",
            "onAdJustDeepLink", "AdDidLoad", "AdComplete", "AdDidClose", "AdDidFailWithError", "OnAppleLogin");
    }

    public void Dispose()
    {
        // The bed does not know about HostSettings, so this class restores it; bed.Dispose then
        // resets the plugin, the messages and the facades.
        HostSettings.Current = before;
        bed.Dispose();
    }

    /// <summary>
    /// Status is 1 for success and -1 for an error, an unreadable answer or a token of another
    /// channel: "999" is not the configured "1234567890". The math.type check makes sure expiresIn
    /// reaches Lua as an integer, not as a float. Refresh and verify both report as
    /// LineTokenVerify.
    /// </summary>
    [Theory]
    [InlineData("LineLogin", "OnLogin", "{\"accessToken\":\"" + Token + "\",\"expiresIn\":2592000}",
        "e.status == 1 and e.AccessToken == '" + Token + "' and math.type(e.AccessExpires) == 'integer' and e.AccessExpires == 2592000")]
    [InlineData("LineLogin", "OnLogin", "{\"error\":\"CANCEL\"}", "e.status == -1 and e.error == 'CANCEL' and e.AccessToken == nil")]
    [InlineData("LineLogin", "OnLogin", "{broken", "e.status == -1 and #e.error > 0")]
    [InlineData("LineLogout", "OnLogout", "{}", "e.status == 1 and e.error == nil")]
    [InlineData("LineLogout", "OnLogout", "{\"error\":\"SERVER_ERROR\"}", "e.status == -1 and e.error == 'SERVER_ERROR'")]
    [InlineData("LineRefreshAccessToken", "OnRefresh", "{\"accessToken\":\"" + Token + "\"}", "e.Method == 'LineTokenVerify' and e.status == 1 and e.AccessToken == '" + Token + "'")]
    [InlineData("LineRefreshAccessToken", "OnRefresh", "{\"error\":\"expired\"}", "e.Method == 'LineTokenVerify' and e.status == -1")]
    [InlineData("LineVerifyAccessToken", "OnVerify", "{\"channelId\":\"999\"}", "e.Method == 'LineTokenVerify' and e.status == -1")]
    public void A_LINE_answer_becomes_exactly_one_message_and_no_token_reaches_the_log(string call, string answer, string text, string check)
    {
        bed.Run("Tessarin.LineLoginUtil." + call + "()");
        bed.Answer(LineLoginUtil.ObjectName, answer, text);
        // The message itself is still accepted, since bed.Answer asserts that, but the request was
        // used up by the first answer. The event count therefore stays at 1.
        bed.Answer(LineLoginUtil.ObjectName, answer, text); // nobody waits for a second one

        Assert.Equal(1L, bed.Global("#got"));
        Assert.True(bed.Event(1, check));
        Assert.False(bed.AnyLineContains(Token));
    }

    /// <summary>
    /// Verifying is a two-step exchange when the channel matches: the verify answer triggers a
    /// RefreshAccessToken call and stays silent towards Lua, and the refresh answer then produces
    /// the event. Reporting after both steps would give the script two results for one call.
    /// </summary>
    [Fact]
    public void A_token_of_the_own_channel_is_refreshed_and_only_the_refresh_answers()
    {
        bed.Run("Tessarin.LineLoginUtil.LineVerifyAccessToken()");
        bed.Answer(LineLoginUtil.ObjectName, "OnVerify", "{\"channelId\":\"1234567890\"}");
        Assert.Equal(0L, bed.Global("#got"));
        Assert.Single(bed.Calls(ServicePlugins.Line, "RefreshAccessToken"));

        bed.Answer(LineLoginUtil.ObjectName, "OnRefresh", "{\"accessToken\":\"" + Token + "\"}");

        Assert.Equal("LineTokenVerify", bed.Global("ids()"));
        Assert.True(bed.Event(1, "e.status == 1"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "RefreshAccessToken success : "));
    }

    /// <summary>
    /// Touching Instance begins the start, but events are held back from the plugin until the
    /// dependency answer is "Available". The level_up sent before that is dropped rather than
    /// queued: only two events arrive in the end, the second level_up and the purchase.
    /// </summary>
    [Fact]
    public void Firebase_starts_on_an_available_answer_and_then_forwards_events_with_their_parameters()
    {
        bed.Run("_ = Tessarin.FirebaseUtils.Instance Tessarin.FirebaseUtils.LogEvent('level_up', '{\"level\":\"3\"}')");
        Assert.Empty(bed.Calls(ServicePlugins.Firebase, "LogEvent"));

        bed.Answer(FirebaseUtils.ObjectName, "OnDependencyStatus", "Available");
        // Three calls, two plugin events: 'not json' is refused with an error, and FirebaseCharge
        // becomes a "purchase" event whose currency travels as item_brand.
        bed.Run(@"
            Tessarin.FirebaseUtils.LogEvent('level_up', '{""level"":""3""}')
            Tessarin.FirebaseUtils.LogEvent('bad', 'not json')
            Tessarin.FirebaseUtils.FirebaseCharge(1.5, 'USD')");

        Assert.True(FirebaseUtils.isSuccess);
        Assert.Single(bed.Calls(ServicePlugins.Firebase, "ListenDynamicLinks"));
        var events = bed.Calls(ServicePlugins.Firebase, "LogEvent");
        Assert.Equal(2, events.Count);
        Assert.Equal("3", ((IReadOnlyDictionary<string, object?>)events[0].Args[1]!)["level"]);
        Assert.Equal(("purchase", "USD"), (events[1].Args[0], ((IReadOnlyDictionary<string, object?>)events[1].Args[1]!)["item_brand"]));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Error, "[FirebaseUtils] LogEvent bad: the parameters are not a JSON object; the event is dropped"));
    }

    /// <summary>
    /// Error numbers are 0 for a link, 1 for a cancelled request and 2 for a failure. An answer
    /// that is not JSON, such as "&lt;html&gt;", counts as a failure too, so the waiting script
    /// still hears back. The null line in the first case skips the log check.
    /// </summary>
    [Theory]
    [InlineData("{\"url\":\"https://s.example/Ab1\"}", "e.url == 'https://s.example/Ab1' and e.error == 0", null)]
    [InlineData("{\"cancelled\":true}", "e.error == 1 and e.url == nil", "Short link creation canceled")]
    [InlineData("{\"error\":\"quota\"}", "e.error == 2 and e.url == nil", "Short link creation failed quota")]
    [InlineData("<html>", "e.error == 2", "Short link creation failed the answer could not be read")]
    public void A_short_link_answer_gives_its_url_or_its_error_number(string answer, string check, string? line)
    {
        bed.Run("Tessarin.FirebaseUtils.CreateAndDisplayShortLinkAsync('{\"url\":\"https://a.example/x\",\"DomainUriPrefix\":\"https://s.example\"}')");
        // The JSON text from Lua must have been parsed into DynamicLinkComponents before the
        // plugin call, not passed through as a string.
        Assert.Equal("https://a.example/x", ((DynamicLinkComponents)bed.Calls(ServicePlugins.Firebase, "CreateShortLink").Single().Args[0]!).Url);

        bed.Answer(FirebaseUtils.ObjectName, "OnShortLink", answer);

        Assert.Equal("OnCreateDeepLink", bed.Global("ids()"));
        Assert.True(bed.Event(1, check));
        if (line is not null) Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, line));
    }

    /// <summary>
    /// No script call comes before this answer: a received link is pushed by the phone, unlike a
    /// short link, which answers a request.
    /// </summary>
    [Fact]
    public void A_received_dynamic_link_reaches_Lua_as_OnReceivedDeepLink()
    {
        bed.Answer(FirebaseUtils.ObjectName, "OnDynamicLink", "https://a.example/invite/7");

        Assert.True(bed.Event(1, "e.Method == 'OnReceivedDeepLink' and e.url == 'https://a.example/invite/7'"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "Received dynamic link https://a.example/invite/7"));
    }

    [Fact]
    public void AppsFlyer_keeps_the_last_deep_link_value_and_tells_it_until_stopped()
    {
        bed.Run("Tessarin.AppsFlyerToolKit.Instance:Init()");
        Assert.NotNull(bed.Lua.Bed.Engine.Find(AppsFlyerToolKit.ObjectName));

        // The second answer is unreadable and only draws a warning; it must not wipe the promo7
        // kept from the first.
        bed.Answer(AppsFlyerToolKit.ObjectName, "OnDeepLink", "{\"deep_link_value\":\"promo7\",\"campaign\":\"x\"}");
        bed.Answer(AppsFlyerToolKit.ObjectName, "OnDeepLink", "not json");
        // The order matters: the first OnDeepLink call comes before StopSDK(true) and the second
        // after it, and one event in total is expected. The purchase with an empty currency never
        // reaches the plugin, which leaves a single LogEvent call.
        bed.Run(@"
            Tessarin.AppsFlyerToolKit.Instance:OnDeepLink()
            Tessarin.AppsFlyerToolKit.Instance:RecordPurchaseEvent('USD', 4.5, 'gold')
            Tessarin.AppsFlyerToolKit.Instance:RecordPurchaseEvent('', 4.5, 'gold')
            Tessarin.AppsFlyerToolKit.Instance:StopSDK(true)
            Tessarin.AppsFlyerToolKit.Instance:OnDeepLink()");

        Assert.Equal("OnAppsFlyerReceiveLink", bed.Global("ids()"));
        Assert.True(bed.Event(1, "e.info == 'promo7'"));
        var purchase = (IReadOnlyDictionary<string, object?>)bed.Calls(ServicePlugins.AppsFlyer, "LogEvent").Single().Args[1]!;
        // Revenue and quantity go out as text, so 4.5 becomes "4.5" and the quantity is "1"
        // although the script gives none.
        Assert.Equal(("USD", "4.5", "1", "gold"), (purchase["af_currency"], purchase["af_revenue"], purchase["af_quantity"], purchase["af_content_type"]));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "[AppsFlyerToolKit] a deep link that is not a JSON object was dropped"));
    }

    /// <summary>
    /// RecordEvent takes its revenue from the Money and Currency entries of the JSON parameters.
    /// Text that parses, such as "1.5", is sent as a number; "lots" does not parse, so that whole
    /// event is dropped, not sent without revenue.
    /// </summary>
    [Fact]
    public void Adjust_keeps_a_deferred_deep_link_in_the_preferences_and_sets_revenue_from_Money_and_Currency()
    {
        bed.Run(@"
            Tessarin.AdjustToolKit.Instance:Init()
            Tessarin.AdjustToolKit.Instance:RecordEvent('abc123', '{""Money"":""1.5"",""Currency"":""USD"",""pack"":""gold""}')
            Tessarin.AdjustToolKit.Instance:RecordEvent('abc123', '{""Money"":""lots"",""Currency"":""USD""}')");
        bed.Answer(AdjustToolKit.ObjectName, "OnDeferredDeepLink", "game://shop/7");

        var track = bed.Calls(ServicePlugins.Adjust, "TrackEvent").Single().Args;
        // The count of 3 shows that Money and Currency stay among the parameters next to pack,
        // even though they are also passed as separate arguments.
        Assert.Equal(("abc123", 1.5, "USD", 3), (track[0], track[1], track[2], ((IReadOnlyDictionary<string, object?>)track[3]!).Count));
        Assert.True(bed.Event(1, "e.Method == 'onAdJustDeepLink' and e.deepLink == 'game://shop/7'"));
        // The link is stored as well as sent, so it can still be read from the preferences after
        // the event has gone by.
        Assert.Equal("game://shop/7", PersistentDataMgr.GetString(AdjustToolKit.DeepLinkPreference));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Error, "[AdjustToolKit] RecordEvent: \"Money\" is not a number; the event is dropped"));
    }

    /// <summary>
    /// Walks through one ad's life: ShowAd is refused before loading, allowed once after
    /// OnAdLoaded, and refused again after OnAdClosed, because a loaded ad is good for one show.
    /// Three ShowAd calls thus give a single Show in the journal.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_loads_pays_its_reward_and_closes_and_must_be_loaded_again_for_the_next_show()
    {
        // ads is a Lua global on purpose, so the later chunks can go on using the same toolkit.
        bed.Run("ads = Tessarin.AdMobToolkit.Instance ads:Init() ads:ShowAd() ads:LoadAd()");
        Assert.Empty(bed.Calls(ServicePlugins.Ads, "Show"));
        Assert.Single(bed.Calls(ServicePlugins.Ads, "Load"));

        bed.Answer(AdMobToolkit.ObjectName, "OnAdLoaded", "");
        bed.Run("ads:ShowAd()");
        bed.Answer(AdMobToolkit.ObjectName, "OnAdOpening", "");
        bed.Answer(AdMobToolkit.ObjectName, "OnUserEarnedReward", "{\"type\":\"coins\",\"amount\":50}");
        bed.Answer(AdMobToolkit.ObjectName, "OnAdClosed", "");
        bed.Run("ads:ShowAd()");
        bed.Answer(AdMobToolkit.ObjectName, "OnAdFailedToLoad", "{\"code\":3,\"message\":\"No fill\"}");

        Assert.Single(bed.Calls(ServicePlugins.Ads, "Show"));
        // OnAdOpening adds nothing to this list, so the reward is event 2 and the failed load is
        // event 4. The failure's code and message are joined as "3:No fill".
        Assert.Equal("AdDidLoad,AdComplete,AdDidClose,AdDidFailWithError", bed.Global("ids()"));
        Assert.True(bed.Event(2, "e.adunitFormat == 'coins'"));
        Assert.True(bed.Event(4, "e.info == '3:No fill'"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "HandleRewardedAdRewarded event received for coins >> 50"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "[AdMobToolkit] ShowAd: no ad is loaded"));
    }

    /// <summary>
    /// The callback may come in on a thread that must not touch Lua, so the result has to wait for
    /// a frame of the host. The test reports from its own thread and then steps frames to let the
    /// result through.
    /// </summary>
    [Fact]
    public void An_Apple_sign_in_reported_on_another_thread_reaches_Lua_on_the_main_thread_without_logging_the_token()
    {
        bed.Run("supported = Tessarin.AppleToolkit.IsSupportSignIn() Tessarin.AppleToolkit.Login()");
        bed.Step(2);
        // Login alone must not produce an event, so the one counted later can only come from the
        // callback.
        Assert.Equal(0L, bed.Global("#got"));
        var report = new Thread(() => Apple.LoginCompletedCallback(1,
            new UserInfo("001234.abc", "player@mail.example", "Ann", "apple_id_token_77", "", UserDetectionStatus.LikelyReal)));
        report.Start();
        // Waits for the callback to return before stepping; otherwise the frames could run out
        // before the report is made.
        report.Join();
        bed.Step(3);

        Assert.Equal(true, bed.Global("supported"));
        Assert.Equal("OnAppleLogin", bed.Global("ids()"));
        Assert.True(bed.Event(1, "e.info.userId == '001234.abc' and e.info.idToken == 'apple_id_token_77' and e.info.error == '' and e.info.userDetectionStatus == 0"));
        Assert.False(bed.AnyLineContains("apple_id_token_77") || bed.AnyLineContains("player@mail.example"));
    }

    /// <summary>
    /// Covers the services that only send. SendPushTags is called on NativeToolkit yet ends up at
    /// the OneSignal plugin, and the gender number 1 reaches TalkingData as "male". Account ids are
    /// passed to the plugins but must not show up in the log.
    /// </summary>
    [Fact]
    public void Services_started_on_a_phone_forward_their_calls_without_logging_the_values()
    {
        bed.Run(@"
            Tessarin.TalkingDataToolKit.Instance:Init('')
            Tessarin.TalkingDataToolKit.Instance:OnLevelChange('acc-9', 12)
            Tessarin.TalkingDataToolKit.Instance:OnAccountInfoChange('acc-9', 'Ann', 1)
            Tessarin.OnesignalUtil.Init()
            Tessarin.NativeToolkit.SendPushTags('{""level"":""3"",""lang"":""th""}')
            Tessarin.OnesignalUtil.SetExternalUserId('acc-9')
            Tessarin.UmengToolKit.Instance:Init()
            Tessarin.UmengToolKit.Instance:RecordEvent('win', '{""table"":""7""}', 0)
            Tessarin.UmengToolKit.Instance:RecordEvent('win', 'nope', 0)");

        Assert.Equal(("acc-9", "Level : 12"), (bed.Calls(ServicePlugins.TalkingData, "OnProfileProperty").Single().Args[0], bed.Calls(ServicePlugins.TalkingData, "OnProfileProperty").Single().Args[1]));
        Assert.Equal("male", bed.Calls(ServicePlugins.TalkingData, "OnProfileUpdate").Single().Args[2]);
        Assert.Equal(2, ((IReadOnlyDictionary<string, string>)bed.Calls(ServicePlugins.OneSignal, "SendTags").Single().Args[0]!).Count);
        Assert.Equal("acc-9", bed.Calls(ServicePlugins.OneSignal, "SetExternalUserId").Single().Args[0]);
        // Single also shows that the second RecordEvent, with 'nope' as its parameters, did not
        // reach the plugin.
        Assert.Equal("7", ((IReadOnlyDictionary<string, object?>)bed.Calls(ServicePlugins.Umeng, "Event").Single().Args[1]!)["table"]);
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Error, "[UmengToolKit] RecordEvent: the parameters are not a JSON object; the event is dropped"));
        Assert.False(bed.AnyLineContains("acc-9"));
    }

    /// <summary>
    /// The callback is held until the platform answers, and a second request in the meantime throws
    /// instead of replacing it. It throws before calling the plugin, which is why the journal holds
    /// one GetCredentialState call. No frame is stepped here: the answer reaches the caller
    /// directly.
    /// </summary>
    [Fact]
    public void A_credential_state_from_the_platform_is_handed_on_without_an_error_and_one_request_runs_at_a_time()
    {
        CallbackArgs? got = null;
        Apple.Instance.GetCredentialState("001234.abc", a => got = a);
        var second = Assert.Throws<InvalidOperationException>(() => Apple.Instance.GetCredentialState("x", _ => { }));
        Apple.GetCredentialStateCallback((int)CredentialState.Authorized);

        Assert.Equal("Credential state fetch called while another request is in progress", second.Message);
        Assert.Equal((CredentialState.Authorized, (string?)null), (got!.Value.credentialState, got.Value.error));
        Assert.Single(bed.Calls(ServicePlugins.AppleSignIn, "GetCredentialState"));
    }
}
