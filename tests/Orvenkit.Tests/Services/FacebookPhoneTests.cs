/*
 * Checks the Facebook wrapper against a recording phone in place of the native SDK. A test makes a
 * call, mostly from Lua, looks at what reached the SDK through Facebook(), and then plays the
 * SDK's part with bed.Answer, which names the wrapper's scene object, a callback and its text.
 * What comes out is read back in Lua: got holds the events in order and ids() joins their names
 * with commas. Since requests and answers are separate steps, a test can also look at the state
 * between them or send an answer that has no request.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.EngineServices;
using Tessarin;

namespace Orvenkit.Tests.Services;

/// <summary>Facebook where the SDK exists: the calls the wrapper makes and each result routed to Lua with its raw text under "info".</summary>
public class FacebookPhoneTests : IDisposable
{
    /// <summary>
    /// Kept as a constant so that the login test can put it into the SDK's answer and then search
    /// the log lines for it.
    /// </summary>
    private const string Token = "EAAtok_55aa77";
    private readonly ServicesBed bed = new();
    private readonly ServicePhone phone = new();

    public FacebookPhoneTests()
    {
        // The bed is a field and so already built at this point, with its root started before the
        // phone was in place. A test of the start-up itself therefore has to reset FBToolKit
        // first.
        NativePlugin.Current = phone;
        // The events that got and ids() report on; the checks for "no event" rest on this list as
        // well.
        bed.Listen("OnFBInit", "OnFBHideApp", "OnFBLogin", "OnFBRefreshAccessToken", "OnFBPostToWall", "OnFeedShare", "OnFBUploadImage",
            "OnFBShareWithFriends", "OnFBGetUserDetail", "OnFBAppLink", "OnFBDeferredAppLink", "OnFBDelAppRequest", "OnFBGetProfilePic");
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The calls of one SDK method in the order they were made, read afresh each time, so a later
    /// look also shows calls made since.
    /// </summary>
    private IReadOnlyList<PluginCall> Facebook(string method) => bed.Calls(ServicePlugins.Facebook, method);

    [Fact]
    public void Init_asks_the_SDK_once_and_its_answers_become_OnFBInit_after_an_activation_and_OnFBHideApp()
    {
        // Both lines are needed for Init to be asked again: the phone must say it is not
        // initialized, and the toolkit must forget the attempt made at start-up.
        phone.FacebookInitialized = false;
        FBToolKit.Reset(); // the root's start asked the desktop's (missing) SDK already
        bed.Run("Tessarin.FBToolKit.FacebookInit() Tessarin.FBToolKit.FacebookInit()");
        Assert.Single(Facebook("Init"));
        // The activation has to wait for OnInitComplete; after that answer exactly one is
        // expected.
        Assert.Empty(Facebook("ActivateApp"));

        bed.Answer(FBWrapper.ObjectName, "OnInitComplete", "");
        bed.Answer(FBWrapper.ObjectName, "OnHideUnity", "false");

        Assert.Equal("OnFBInit,OnFBHideApp", bed.Global("ids()"));
        // next(e) gives the first key and next(e, key) the one after it, so nil here means that
        // the event carries at most one field.
        Assert.True(bed.Event(1, "next(e, next(e)) == nil"));
        // The SDK sends the text "false", and Lua must get a real boolean; as a string it would
        // count as true in a Lua condition.
        Assert.True(bed.Event(2, "e.isShow == false"));
        Assert.Single(Facebook("ActivateApp"));
        Assert.Equal("FacebookWrapper", bed.Global("Tessarin.FBWrapper.Instance.SceneObject.Name"));
    }

    [Fact]
    public void A_login_passes_the_permissions_and_hands_the_raw_result_to_Lua_without_logging_the_token()
    {
        string raw = "{\"access_token\":\"" + Token + "\",\"granted_permissions\":[\"public_profile\"]}";
        bed.Run("Tessarin.FBToolKit.Instance:FacebookLogin('[\"public_profile\",\"email\"]')");
        // The permissions go in as JSON text and must reach the SDK as a string array in the same
        // order.
        Assert.Equal(new[] { "public_profile", "email" }, (string[])Facebook("LogInWithReadPermissions").Single().Args[0]!);

        bed.Answer(FBWrapper.ObjectName, "OnLogin", raw);

        Assert.Equal("OnFBLogin", bed.Global("ids()"));
        // info is the SDK's answer as a string inside the event's JSON, so one decode must give
        // back exactly the text that was sent.
        Assert.Equal(raw, bed.Global("cjson.decode(got[1].arg).info"));
        Assert.False(bed.AnyLineContains(Token));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "回调数据::OnLogin "));
    }

    /// <summary>
    /// One case is no JSON at all, the other is valid JSON but an object. Both must end in an error
    /// event, so that a script waiting for its login result is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    public void A_login_whose_permissions_are_not_a_JSON_array_answers_one_error_later_and_asks_nothing(string json)
    {
        // immediately is taken in the same Lua run as the call and must be 0: the error comes in a
        // later frame, as a real answer would, and not inside the call. The Replace escapes the
        // double quotes for the Lua string.
        bed.Run("Tessarin.FBToolKit.Instance:FacebookLogin('" + json.Replace("\"", "\\\"") + "') immediately = #got");
        bed.Step(2);

        Assert.Equal(0L, bed.Global("immediately"));
        Assert.Equal("OnFBLogin", bed.Global("ids()"));
        Assert.True(bed.Event(1, "type(e.error) == 'string' and #e.error > 0 and e.info == nil"));
        Assert.Empty(Facebook("LogInWithReadPermissions"));
    }

    // The call, the request the SDK gets, the answer it sends, the event Lua hears.
    [Theory]
    [InlineData("fb:FacebookPostToWall('t', 'c', 'hello', '', '')", "API", "me/feed|POST", "OnPostTextToWall", "OnFBPostToWall")]
    [InlineData("fb:FacebookPostToWall('t', 'c', 'hello', '', 'https://a.example/p')", "ShareLink", "https://a.example/p|t", "OnPostToWall", "OnFBPostToWall")]
    [InlineData("fb:FacebookFeedShare('9', 'https://a.example/f', 'n', 'c', 'd', '', 'ignored')", "FeedShare", "9|https://a.example/f", "OnPostFeedShare", "OnFeedShare")]
    [InlineData("fb:FacebookGetUserDetails()", "API", "/me?fields=id,name,first_name,last_name,email,link,gender,locale|GET", "OnGetUserDetails", "OnFBGetUserDetail")]
    [InlineData("fb:FacebookRefreshAccessToken()", "RefreshCurrentAccessToken", "", "OnRefreshAccessToken", "OnFBRefreshAccessToken")]
    [InlineData("fb:FacebookAppLink()", "GetAppLink", "", "OnAppLink", "OnFBAppLink")]
    [InlineData("fb:FacebookDeferredAppLinkData()", "FetchDeferredAppLinkData", "", "OnDeferredAppLink", "OnFBDeferredAppLink")]
    public void Each_request_reaches_the_SDK_and_its_raw_answer_reaches_Lua_once(string call, string request, string firstArgs, string answer, string eventId)
    {
        // Holds a mail address so that the last check can show that personal data from an answer
        // stays out of the log.
        const string raw = "{\"id\":\"r-1\",\"email\":\"player@mail.example\"}";
        bed.Run("local fb = Tessarin.FBToolKit.Instance " + call);
        var sent = Facebook(request).Single();
        // Compares as many leading arguments as firstArgs has parts: "me/feed|POST" has one bar,
        // so two arguments are taken. An empty firstArgs leaves the arguments unchecked.
        if (firstArgs.Length > 0)
            Assert.Equal(firstArgs, string.Join("|", sent.Args.Take(firstArgs.Count(c => c == '|') + 1)));

        bed.Answer(FBWrapper.ObjectName, answer, raw);
        bed.Answer(FBWrapper.ObjectName, answer, raw); // a second answer has no request left

        // A single name here also proves that the second answer was dropped, as a repeated event
        // would be listed twice.
        Assert.Equal(eventId, bed.Global("ids()"));
        Assert.Equal(raw, bed.Global("cjson.decode(got[1].arg).info"));
        Assert.False(bed.AnyLineContains("player@mail.example"));
    }

    [Fact]
    public void A_text_post_sends_the_description_as_the_message_field()
    {
        // The last argument, the link, is empty, so the post goes through the API call as text;
        // with a link it would go to ShareLink.
        bed.Run("Tessarin.FBToolKit.Instance:FacebookPostToWall('t', 'c', 'hello wall', '', '')");

        var form = (MultipartSection[])Facebook("API").Single().Args[2]!;
        Assert.Equal("message", Assert.Single(form).Name);
        Assert.Equal("hello wall", System.Text.Encoding.UTF8.GetString(form[0].Data));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "PostTextToWall:::::hello wall"));
    }

    /// <summary>
    /// The rows cover recipients with a filter, where the filter wins and the recipients are sent
    /// as null, recipients alone, and neither, where both are null rather than empty arrays.
    /// </summary>
    [Theory]
    [InlineData("'[\"1\",\"2\"]', 'app_users'", null, "app_users")]
    [InlineData("'[\"1\",\"2\"]', ''", "1,2", null)]
    [InlineData("'', ''", null, null)]
    public void An_app_request_sends_the_filter_instead_of_the_recipients_and_empty_data_as_braces(string lists, string? to, string? filter)
    {
        // lists fills two Lua arguments at once, the recipients as a JSON array and the filter;
        // the empty string before it is the data that must turn into "{}".
        bed.Run("Tessarin.FBToolKit.Instance:FacebookShareWithFriends('title', 'msg', '', " + lists + ", 5)");

        var args = Facebook("AppRequest").Single().Args;
        Assert.Equal(to, args[1] is string[] t ? string.Join(",", t) : null);
        Assert.Equal(filter, args[2] is string[] f ? Assert.Single(f) : null);
        Assert.Equal(("{}", 5, "title"), (args[3], args[4], args[5]));
    }

    /// <summary>
    /// Takes two round trips: the SDK deletes a request by the request's id and the user's id
    /// joined with an underscore, here 777_10001, so the own id has to be fetched first.
    /// </summary>
    [Fact]
    public void A_request_deletion_looks_up_the_own_id_then_deletes_the_request_of_that_id()
    {
        bed.Run("Tessarin.FBToolKit.Instance:FacebookDelAppRequest('777')");
        Assert.Equal("me?fields=id", Facebook("API").Single().Args[0]);

        bed.Answer(FBWrapper.ObjectName, "OnMyId", "{\"id\":\"10001\"}");
        Assert.Equal(("777_10001", "DELETE"), (Facebook("API")[1].Args[0], Facebook("API")[1].Args[1]));
        bed.Answer(FBWrapper.ObjectName, "OnDelAppRequest", "{\"success\":true}");

        Assert.Equal("OnFBDelAppRequest", bed.Global("ids()"));
        Assert.Equal("{\"success\":true}", bed.Global("cjson.decode(got[1].arg).info"));
    }

    [Fact]
    public void A_request_deletion_without_an_own_id_warns_and_sends_nothing()
    {
        bed.Run("Tessarin.FBToolKit.Instance:FacebookDelAppRequest('777')");
        bed.Answer(FBWrapper.ObjectName, "OnMyId", "{\"error\":\"no session\"}");

        // Lua hears nothing in this case, and the one API call is the lookup, so no deletion went
        // out with a missing id.
        Assert.Equal(0L, bed.Global("#got"));
        Assert.Single(Facebook("API"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "FacebookDelAppRequest 找不到自己的Facebook ID info ={\"error\":\"no session\"}"));
    }

    /// <summary>
    /// Called from C# because it hands over a texture. The upload has to be held back while logged
    /// out and sent later with the same picture and text.
    /// </summary>
    [Fact]
    public void An_upload_while_logged_out_refreshes_the_token_first_and_uploads_the_png_when_the_refresh_answers()
    {
        phone.FacebookLoggedIn = false;
        var picture = Texture2D.Solid(2, 2, new Color(0, 1, 0, 1));
        FBToolKit.Instance.FacebookUploadImage(picture, "look");
        Assert.Empty(Facebook("API"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Message, FBToolKit.NotLoggedIn));

        bed.Answer(FBWrapper.ObjectName, "OnRefreshAccessToken", "{}");
        // One refresh answer is not enough to release the upload; it goes out after the second.
        Assert.Empty(Facebook("API"));
        bed.Answer(FBWrapper.ObjectName, "OnRefreshAccessToken", "{}");
        var upload = Facebook("API").Single();
        var form = (MultipartSection[])upload.Args[2]!;
        Assert.Equal(("me/photos", "POST"), (upload.Args[0], upload.Args[1]));
        Assert.Equal(("image", "MyImage.png", "message"), (form[0].Name, form[0].FileName, form[1].Name));
        // Decoding the sent bytes shows that they are a real picture of the right size, not just a
        // part with the right file name.
        Assert.Equal((2, 2), (Texture2D.Decode(form[0].Data)!.Width, Texture2D.Decode(form[0].Data)!.Height));

        bed.Answer(FBWrapper.ObjectName, "OnImageUpload", "{\"id\":\"p1\"}");
        Assert.Equal("OnFBUploadImage", bed.Global("ids()"));
    }

    [Fact]
    public void An_answer_nobody_asked_for_is_logged_and_dropped()
    {
        // No request came before these two answers, so neither may reach Lua; the log names the
        // callback that was dropped.
        bed.Answer(FBWrapper.ObjectName, "OnGetUserDetails", "{}");
        bed.Answer(FBWrapper.ObjectName, "OnAppLink", "{}");

        Assert.Equal(0L, bed.Global("#got"));
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, "[FBWrapper] OnAppLink answer dropped: no request is waiting for it"));
    }

    [Fact]
    public void App_events_and_purchases_go_to_the_SDK_with_their_parameters()
    {
        bed.Run(@"
            Tessarin.FBToolKit.FacebookLogAppEvent('level_up', 3, '{""level"":""3""}')
            Tessarin.FBToolKit.Instance:FacebookLogPurchase('USD', 4.99, 'gold_1')
            Tessarin.FBToolKit.Instance:LogCompleteRegistrationEvent('guest')
            Tessarin.FBToolKit.Instance:FacebookInviteApp('', '')");

        var events = Facebook("LogAppEvent");
        Assert.Equal(("level_up", "3"), ((string)events[0].Args[0]!, ((IReadOnlyDictionary<string, object?>)events[0].Args[2]!)["level"]));
        // Completing a registration is itself sent through LogAppEvent, so it is the second entry,
        // after level_up.
        Assert.Equal(("fb_mobile_complete_registration", "guest"), ((string)events[1].Args[0]!, ((IReadOnlyDictionary<string, object?>)events[1].Args[2]!)["fb_registration_method"]));
        Assert.Equal("gold_1", ((IReadOnlyDictionary<string, object?>)Facebook("LogPurchase").Single().Args[2]!)["mygame_packagename"]);
        // The invite makes no event here and leaves only this warning as its trace.
        Assert.True(bed.Lua.Bed.Logged(EngineLogKind.Warning, FBToolKit.InviteWithdrawn));
    }

    /// <summary>
    /// Downloads from a local server by pointing the Graph address at it. The two routes stand for
    /// the two outcomes, a PNG for user 10001 and a 404 for user 10002.
    /// </summary>
    [Fact]
    public void The_profile_picture_comes_from_the_Graph_host_as_a_texture_event_and_a_failed_download_sends_nothing()
    {
        using var server = new LoopbackHttpServer();
        byte[] png = Texture2D.Solid(3, 2, new Color(1, 0, 0, 1)).EncodeToPng();
        server.Route("/10001/picture", async (ctx, ct) =>
        {
            await ctx.Response.OutputStream.WriteAsync(png, ct);
            ctx.Response.Close();
        });
        server.Route("/10002/picture", (ctx, _) =>
        {
            ctx.Response.StatusCode = 404;
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        // HostSettings.Current is static, so the old value is kept and put back in the finally
        // block; otherwise a failed check would leave later tests with the address of a server
        // that is gone.
        var before = HostSettings.Current;
        HostSettings.Current = new HostSettings { Native = new NativeSettings { FacebookGraphUrl = server.Url("") } };
        try
        {
            bed.Run("Tessarin.FBToolKit.Instance:FacebookGetProfilePic()");
            // The download runs in real time, so the frames are stepped until the event arrives.
            // Lua integers come back as long, hence 1L.
            Assert.True(bed.Lua.Bed.StepUntilReal(() => bed.Global("#got") is 1L));
            // Width and height differ, so swapping them would show.
            Assert.Equal(("OnFBGetProfilePic", 3L, 2L), (bed.Global("got[1].id"), bed.Global("got[1].arg.Width"), bed.Global("got[1].arg.Height")));

            phone.UserId = "10002";
            bed.Run("Tessarin.FBToolKit.Instance:FacebookGetProfilePic()");
            Assert.True(bed.Lua.Bed.StepUntilReal(() => bed.Lua.Bed.Lines.Any(l => l.Text.StartsWith("[FBToolKit] FacebookGetProfilePic: ", StringComparison.Ordinal))));
            // The warning may be logged before an event would be delivered; two more frames give a
            // wrong event the time to appear before the count is checked.
            bed.Step(2);
            Assert.Equal(1L, bed.Global("#got"));
        }
        finally
        {
            HostSettings.Current = before;
        }
    }
}
