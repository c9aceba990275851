/*
 * Calls the service facades from Lua on a desktop, where the services are missing, and checks how
 * each call fails. The constructor registers every id in AllEvents, so an event under an
 * unexpected id from that list shows up as well. Events gather in the Lua table got, which ids()
 * and bed.Global read back, while log lines are read from bed.Lua.Bed.Lines. Answers arrive on
 * later frames, so tests step the bed before they look. Some tests swap in a plugin to show that
 * the same calls go to the platform when it has one.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>The outside-service facades as scripts meet them on the desktop: each failure in its service's own shape, later, once.</summary>
public class ServiceFacadeTests : IDisposable
{
    /// <summary>
    /// A Lua table literal, pasted into the script that the constructor runs. An event whose id is
    /// missing here would not be registered, and a test for it would see no answer.
    /// </summary>
    private const string AllEvents = "{ 'OnFBLogin', 'OnFBInit', 'LineLogin', 'LineLogout', 'LineTokenVerify', 'OnAppleLogin', 'ProductList', 'IAP', " +
                                     "'OnCreateDeepLink', 'OnReceivedDeepLink', 'GoogleScoreReply', 'AdDidLoad', 'AdComplete', 'AdDidClose', " +
                                     "'AdDidFailWithError', 'OnAppsFlyerReceiveLink', 'onAdJustDeepLink', 'OnFBGetUserDetail', 'OnFBPostToWall' }";

    private readonly ServicesBed bed = new();

    /// <summary>
    /// Each id is registered under its own name, so ids() gives back the names of the events that
    /// arrived, in order and joined by commas.
    /// </summary>
    public ServiceFacadeTests() => bed.Run("for _, id in ipairs(" + AllEvents + ") do sdk:RegisterOperateType(id, id) end");

    public void Dispose() => bed.Dispose();

    // A script's check on the decoded event e; keys() is the sorted list of its keys.
    [Theory]
    [InlineData("Tessarin.FBToolKit.Instance:FacebookLogin('[\"public_profile\"]')", "OnFBLogin", "e.error == 'Facebook init faild' and keys(e) == 'Method,error'")]
    [InlineData("Tessarin.LineLoginUtil.LineLogin()", "LineLogin", "e.status == -1 and e.error ~= '' and keys(e) == 'Method,error,status'")]
    [InlineData("Tessarin.LineLoginUtil.LineLogout()", "LineLogout", "e.status == -1 and e.error ~= '' and keys(e) == 'Method,error,status'")]
    [InlineData("Tessarin.LineLoginUtil.LineVerifyAccessToken()", "LineTokenVerify", "e.status == -1 and keys(e) == 'Method,status'")]
    [InlineData("Tessarin.AppleToolkit.Login()", "OnAppleLogin", "e.info.userId == '' and e.info.idToken == '' and e.info.email == '' and keys(e) == 'Method,info'")]
    [InlineData("Tessarin.IAPManager.Instance:IAPInit('[\"gold_1\"]')", "ProductList", "e.stateCode == '-1' and e.result ~= '' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.IAPManager.Instance:IAPInit('[\"gold_1\"]', 'key')", "ProductList", "e.stateCode == '-1' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.IAPManager.Instance:IAPPay('{\"productId\":\"gold_1\"}')", "IAP", "e.stateCode == '-1' and e.result ~= '' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.IAPManager.Instance:IAPVivoPay('{}')", "IAP", "e.stateCode == '-1' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.MyIAPManager.Instance:IAPInit('[\"gold_1\"]')", "ProductList", "e.stateCode == '-1' and e.result ~= '' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.MyIAPManager.Instance:PurchaseClicked('gold_1')", "IAP", "e.stateCode == '-1' and e.result ~= '' and keys(e) == 'Method,result,stateCode'")]
    [InlineData("Tessarin.FirebaseUtils.CreateAndDisplayShortLinkAsync('{\"url\":\"https://a.example/x\"}')", "OnCreateDeepLink", "e.error == 2 and keys(e) == 'Method,error'")]
    [InlineData("Tessarin.FirebaseUtils.CreateAndDisplayShortLinkAsync('not json')", "OnCreateDeepLink", "e.error == 2 and keys(e) == 'Method,error'")]
    [InlineData("Tessarin.SDKUtils.GotoScorePage('app')", "GoogleScoreReply", "keys(e) == 'Method'")]
    public void A_call_answers_once_on_a_later_frame_in_its_failure_shape(string call, string method, string check)
    {
        // immediately is read in the same script run as the call, so 0 there proves that the
        // answer did not come before the call returned. keys sorts the names because pairs gives
        // no fixed order; capitals sort first, so LineLogin's event reads 'Method,error,status'.
        bed.Run(@"
            function keys(e) local t = {} for k in pairs(e) do t[#t + 1] = k end table.sort(t) return table.concat(t, ',') end
            " + call + @"
            immediately = #got");
        bed.Step(3);

        Assert.Equal(0L, bed.Global("immediately"));
        // ids() must equal the bare name, so a second event, even one with the same id, would fail
        // as "LineLogin,LineLogin".
        Assert.Equal(method, bed.Global("ids()"));
        // The check is wrapped in a function so that its e is the decoded event. Comparing the
        // full key list also catches an extra field, not only a missing or wrong one.
        Assert.Equal(true, bed.Global("(function(e) return " + check + " end)(cjson.decode(got[1].arg))"));
    }

    [Theory]
    [InlineData("Tessarin.AdMobToolkit.Instance:LoadAd()", "[AdMobToolkit] LoadAd: the service is not started")]
    [InlineData("Tessarin.AdMobToolkit.Instance:ShowAd()", "[AdMobToolkit] ShowAd: the service is not started")]
    [InlineData("Tessarin.OnesignalUtil.SendTag('level', '3')", "[OnesignalUtil] SendTag: the service is not started")]
    [InlineData("Tessarin.OnesignalUtil.SetExternalUserId('u1')", "[OnesignalUtil] SetExternalUserId: the service is not started")]
    [InlineData("Tessarin.NativeToolkit.SendPushTags('{\"level\":\"3\",\"lang\":\"th\"}')", "[OnesignalUtil] SendTags (2): the service is not started")]
    [InlineData("Tessarin.GoogleLoginUtil.GoogleLogin()", "[GoogleLoginUtil] googleLogin: not available on this platform")]
    [InlineData("Tessarin.GoogleLoginUtil.GoogleLogout()", "[GoogleLoginUtil] googleLogout: not available on this platform")]
    [InlineData("Tessarin.FirebaseUtils.LogEvent('level_up', '{\"level\":\"3\"}')", "[FirebaseUtils] LogEvent: the service is not started")]
    [InlineData("Tessarin.FirebaseUtils.SetUserId('u1')", "[FirebaseUtils] SetUserId: the service is not started")]
    [InlineData("Tessarin.AppsFlyerToolKit.Instance:RecordEvent('af_login', '{}')", "[AppsFlyerToolKit] RecordEvent: the service is not started")]
    [InlineData("Tessarin.AppsFlyerToolKit.Instance:OnDeepLink()", "[AppsFlyerToolKit] OnDeepLink: the service is not started")]
    [InlineData("Tessarin.AdjustToolKit.Instance:RecordEvent('abc123', '{\"Money\":\"1\",\"Currency\":\"USD\"}')", "[AdjustToolKit] RecordEvent: the service is not started")]
    [InlineData("Tessarin.TalkingDataToolKit.Instance:OnLogin('acc', 1, 'name')", "[TalkingDataToolKit] OnLogin: the service is not started")]
    [InlineData("Tessarin.UmengToolKit.Instance:RecordEvent('e', '', 0)", "[UmengToolKit] RecordEvent: the service is not started")]
    [InlineData("Tessarin.FBToolKit.Instance:FacebookGetUserDetails()", "User not logged in!")]
    [InlineData("Tessarin.FBToolKit.Instance:FacebookPostToWall('t', 'c', 'd', '', '')", "[FBToolKit] FacebookPostToWall: not available on this platform")]
    [InlineData("Tessarin.FBToolKit.Instance:FacebookAppLink()", "[FBToolKit] FacebookAppLink: the service is not started")]
    public void A_call_without_an_answer_leaves_one_log_line_and_sends_nothing(string call, string line)
    {
        // Lines logged while the bed was set up are skipped by count, so Single covers just what
        // the call and the next three frames wrote. The push tags case shows the form for several
        // values: two tags are logged as "(2)", without their names or contents.
        int before = bed.Lua.Bed.Lines.Count;
        bed.Run(call);
        bed.Step(3);

        Assert.Equal(0L, bed.Global("#got"));
        Assert.Equal(line, Assert.Single(bed.Lua.Bed.Lines.Skip(before)).Text);
    }

    [Fact]
    public void Apple_has_no_sign_in_here_and_a_second_login_while_one_is_pending_is_a_Lua_error()
    {
        // Both logins run in one script, with no frame between them, so the first is still pending
        // when the second is tried; pcall turns the error into the values ok and err.
        bed.Run(@"
            supported = Tessarin.AppleToolkit.IsSupportSignIn()
            Tessarin.AppleToolkit.Login()
            ok, err = pcall(Tessarin.AppleToolkit.Login)");
        bed.Step(3);
        // After the frames the first login has completed, so a new one is accepted. That makes two
        // events and two completion lines for three attempts, as the refused one leaves neither.
        bed.Run("Tessarin.AppleToolkit.Login()");
        bed.Step(3);

        Assert.Equal(false, bed.Global("supported"));
        Assert.Equal(false, bed.Global("ok"));
        Assert.Contains("Login called while another login is in progress", (string)bed.Global("tostring(err)")!);
        Assert.Equal("OnAppleLogin,OnAppleLogin", bed.Global("ids()"));
        Assert.Equal(2, bed.Lua.Bed.Count(EngineLogKind.Message, "Sign in with Apple login has completed."));
    }

    [Fact]
    public void A_result_reported_on_another_thread_is_handled_on_the_main_thread_on_a_later_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // 0 means not handled yet, since managed thread ids start at 1.
        int handledOn = 0;
        Apple.Instance.onLogin += _ => handledOn = Environment.CurrentManagedThreadId;
        Apple.Instance.Login();
        bed.Step(); // the desktop's report arrives; the pending login completes
        // Clears what the first login left behind, its onLogin handler included, and handledOn
        // goes back to 0 so that the next assertion speaks for the second login alone.
        Apple.Reset();
        handledOn = 0;

        Apple.Instance.Login(args => Apple.RunOnMainThread(() => handledOn = Environment.CurrentManagedThreadId));
        var report = new Thread(() => Apple.LoginCompletedCallback(1, new UserInfo("u", "", "", "", "", UserDetectionStatus.Unknown)));
        report.Start();
        // Join guarantees that the report has been made before the assertion, so a 0 there means
        // the handler was put off, not that the thread was still running.
        report.Join();

        Assert.Equal(0, handledOn);
        // One frame is enough to run the queued action, and it runs on the thread that steps the
        // bed, which is the test's own.
        bed.Step();
        Assert.Equal(mainThread, handledOn);
    }

    [Fact]
    public void The_plugin_path_is_taken_when_the_platform_gives_an_SDK_object()
    {
        var plugin = new FakeSdkPlugin();
        // Set before the script runs, because the facades choose between plugin and failure answer
        // when they are called. With an SDK object present, the calls go to it and no failure
        // event follows.
        NativePlugin.Current = plugin;
        NativePlugin.Journal = bed.Journal;

        bed.Run(@"
            Tessarin.IAPManager.Instance:IAPInit('[""gold_1""]', 'key')
            Tessarin.IAPManager.Instance:IAPPay('{}')
            Tessarin.GoogleLoginUtil.GoogleLogin()");
        bed.Step(3);

        Assert.Equal(0L, bed.Global("#got"));
        // The list is compared in order, one plugin method for each script call.
        Assert.Equal(new[] { "initIAP", "initiatePurchaseFlow", "googleLogin" }, plugin.Calls);
    }

    [Fact]
    public void The_component_facades_are_reached_from_a_script_on_their_own_scene_objects()
    {
        bed.Run(@"
            firebase = Tessarin.FirebaseUtils.Instance.SceneObject.Name
            iap = Tessarin.IAPManager.Instance.SceneObject.Name
            success = Tessarin.FirebaseUtils.isSuccess
            canLog = Tessarin.ADLocalLog.IsCanLog()");

        // A facade without a scene object would already fail in the script, so the names also show
        // that each component exists on an object of its own.
        Assert.Equal(("Firebase", "IAPManager", false), (bed.Global("firebase"), bed.Global("iap"), bed.Global("success")));
    }

    [Fact]
    public void The_plugin_push_path_does_nothing_here_and_calls_the_plugin_class_on_a_phone()
    {
        bed.Run("Tessarin.IPush.SetAlias('a') Tessarin.IPush.SetTags('t') Tessarin.IPush.DeleteTag('t')");
        // With the default plugin the three calls may leave no trace in the journal under the push
        // class.
        Assert.Empty(bed.Journal.Calls.Where(c => c.ClassName == IPushPluginAndroid.PushClass));

        // mPlugin is static, so it is saved here and put back in finally; otherwise later tests
        // would keep calling the Android plugin.
        var before = IPush.mPlugin;
        IPush.mPlugin = new IPushPluginAndroid();
        try
        {
            // The plugin is swapped before the component is added. The script accounts for the
            // last three names in the expected list, and StartPushService stands ahead of them.
            _ = new SceneObject(bed.Lua.Bed.Engine, "Push").AddComponent<IPush>();
            bed.Run("Tessarin.IPush.SetAlias('a') Tessarin.IPush.SetTags('t') Tessarin.IPush.DeleteTag('t')");
        }
        finally
        {
            IPush.mPlugin = before;
        }
        Assert.Equal(new[] { "StartPushService", "SetAlias", "SetTags", "DeleteTag" },
            bed.Journal.Calls.Where(c => c.ClassName == IPushPluginAndroid.PushClass).Select(c => c.Method));
    }

    [Fact]
    public void No_token_contact_email_receipt_or_id_reaches_the_log()
    {
        // The Lua table t in the script repeats these values, where t[1] is secrets[0] and so on.
        // Both lists must be changed together: a value altered in just one of them would be
        // searched for but never passed in, and its check would pass without testing anything.
        string[] secrets = { "tok_9f8e7d", "RCPT-5521-XYZ", "player@mail.example", "+66-555-0142", "ext-user-7781" };
        bed.Run(@"
            local t = { 'tok_9f8e7d', 'RCPT-5521-XYZ', 'player@mail.example', '+66-555-0142', 'ext-user-7781' }
            local fb = Tessarin.FBToolKit.Instance
            fb:FacebookLogin('[""email"",""tok_9f8e7d""]')
            fb:FacebookShareWithFriends('t', t[3], t[1], '[""' .. t[5] .. '""]', '', 5)
            fb:FacebookLogPurchase('USD', 1.5, t[2])
            Tessarin.FBToolKit.FacebookLogAppEvent('fb_mobile_purchase', 2, '{""email"":""' .. t[3] .. '""}')
            Tessarin.FBToolKit.FacebookLogAppEvent(5, t[2])
            fb:FacebookDelAppRequest(t[1])
            Tessarin.IAPManager.Instance:IAPPay('{""receipt"":""' .. t[2] .. '""}')
            Tessarin.IAPManager.Instance:ConsumeProduct('{""purchaseToken"":""' .. t[1] .. '""}')
            Tessarin.OnesignalUtil.SetExternalUserId(t[5])
            Tessarin.OnesignalUtil.SendTag('email', t[3])
            Tessarin.AppsFlyerToolKit.Instance:SetCustomerUserId(t[5])
            Tessarin.AppsFlyerToolKit.Instance:RecordPurchaseEvent('USD', 4.99, t[2])
            Tessarin.AdjustToolKit.Instance:RecordEvent(t[1], '{""Money"":""1"",""Currency"":""USD""}')
            Tessarin.TalkingDataToolKit.Instance:OnRegister(t[3], 1, t[4])
            Tessarin.TalkingDataToolKit.Instance:OnPurchase(t[5], t[2], 10, 'USD', 'gp', 'gold', 1)
            Tessarin.UmengToolKit.Instance:SetUserInfo(t[5])
            Tessarin.FirebaseUtils.SetUserId(t[5])
            Tessarin.FirebaseUtils.FirebaseSubrise(t[3])
            Tessarin.LineLoginUtil.LineLogin()
            Tessarin.LineLoginUtil.LineRefreshAccessToken()
            Tessarin.AppleToolkit.Login()");
        bed.Step(3);

        // Guards the searches below, which would pass on an empty log; the calls above have to
        // leave more than ten lines.
        Assert.True(bed.Lua.Bed.Lines.Count > 10);
        foreach (var secret in secrets) Assert.DoesNotContain(bed.Lua.Bed.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        // Even the word is kept out, which covers the LINE calls, where the script passes no token
        // of its own to search for.
        Assert.DoesNotContain(bed.Lua.Bed.Lines, l => l.Text.Contains("AccessToken", StringComparison.Ordinal));
        // An event line shows the name, the number and the parameter keys, but not their values:
        // the mail address was passed under "email", and only that key is printed.
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "[FBToolKit] app event fb_mobile_purchase (2) [email]"));
        // The call with a number first and a text second is logged under a fixed event name, with
        // the number in brackets and the text reduced to its key.
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, "[FBToolKit] app event fb_mobile_spent_credits (5) [mygame_purchased_item]"));
    }

    /// <summary>A platform whose main activity gives an SDK object; it records the methods called on that object.</summary>
    private sealed class FakeSdkPlugin : IPlatformPlugin
    {
        /// <summary>
        /// One instance serves the whole test, so the facades get the same non-null object each
        /// time they ask for it.
        /// </summary>
        private readonly object sdk = new();
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Only the request for the SDK object gets an answer; other static calls return null, as
        /// on a platform that has nothing to give.
        /// </summary>
        public object? CallStatic(string className, string method, object?[] args) => method == "getSDkObj" ? sdk : null;
        public object? NewObject(string className, object?[] args) => null;
        public object? Call(object target, string method, object?[] args)
        {
            // Records the method name whatever the target and drops the arguments, so a test can
            // check which calls were made and in what order, but not what was passed.
            Calls.Add(method);
            return null;
        }
        public object? GetStatic(string className, string field) => null;
    }
}
