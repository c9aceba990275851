/*
 * Turns the scripts' Facebook calls into FBWrapper requests or Android share-plugin calls and
 * sends the raw answers back as native events through Info. Calls pass one of three gates:
 * IsInitialized for most SDK features, IsLoggedIn for those that need a user, and the Android SDK
 * type for the calls that go through Share. FacebookInit therefore has to run, and its callback
 * has to arrive, before the first group does any work. Script input is parsed here: malformed JSON
 * is caught and reported, while a malformed address throws to the caller.
 */
using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The scripts' Facebook facade over <see cref="FBWrapper"/>: every SDK result goes to the scripts
/// as a native event with the raw result under "info". Where the SDK never initialises (this
/// platform) a login answers "OnFBLogin" with the init failure on a later frame, the calls that
/// need a logged-in user say "User not logged in!", and the rest leave one log line. App events
/// are logged by name and parameter names, so that the start-up and update walks can name their
/// milestones.
/// </summary>
public sealed class FBToolKit
{
    public const string Service = "FBToolKit";
    /// <summary>
    /// Reaches the scripts as the "error" of a login answer, whereas NotLoggedIn is only written to
    /// the log.
    /// </summary>
    public const string InitFailed = "Facebook init faild";
    public const string NotLoggedIn = "User not logged in!";
    /// <summary>
    /// Logged in place of sending an invite; it says that Facebook has removed the App Invite
    /// interface.
    /// </summary>
    public const string InviteWithdrawn = "facebook 已经移除 App Invite 接口";
    public const string UserDetailsQuery = "/me?fields=id,name,first_name,last_name,email,link,gender,locale";

    private static FBToolKit? instance;

    /// <summary>Set by the first <see cref="FacebookInit"/> and never cleared: the SDK is not asked twice.</summary>
    public static bool facebookInitint;

    public static FBToolKit Instance => instance ??= new FBToolKit();

    /// <summary>Whether the SDK finished initialising.</summary>
    public static bool IsInitialized => FBWrapper.IsInitialized;

    /// <summary>Whether a Facebook user is logged in.</summary>
    public static bool IsLoggedIn => FBWrapper.IsLoggedIn;

    public static void FacebookInit()
    {
        // IsInitialized stays false between the request and the SDK's callback. The flag covers
        // that gap, which matters because FacebookActivateApp comes here each time it finds the
        // SDK not ready.
        if (IsInitialized || facebookInitint) return;
        // Set before the request, so a call made from inside Init already finds it set. A failed
        // start does not clear it, and only Reset allows another try.
        facebookInitint = true;
        // The returned value only tells whether the SDK took the request; success is reported by
        // the first callback, which tells the scripts before it prepares the share plugin.
        bool asked = FBWrapper.Instance.Init(
            () =>
            {
                NativeUtils.Send(NativeEventConst.FB_INIT);
                InitFacebookShare();
            },
            isShow => NativeUtils.Send(NativeEventConst.FB_HIDE_APP, ("isShow", isShow)));
        if (!asked) Logger.Log("[" + Service + "] not started: the Facebook SDK is not on this platform");
    }

    public static void FacebookActivateApp()
    {
        // Before the SDK is ready this call only starts the initialisation; the activation itself
        // is sent by a later call, made once the SDK is ready.
        if (!IsInitialized)
        {
            FacebookInit();
            return;
        }
        FBWrapper.Instance.ActivateApp();
    }

    public static void InitFacebookShare() => Share("InitFacebookShare");

    public void FacebookLogin(string json)
    {
        if (!IsInitialized)
        {
            // Answered through Later so that the event comes after this call has returned, and a
            // script waiting for a login result still gets one.
            ServiceAnswers.Later(NativeEventConst.FB_LOGIN, ("error", InitFailed));
            return;
        }
        try
        {
            // Expects an array such as ["email"]. A null or empty argument and "{}" raise a
            // JsonException, the JSON text null gives the FormatException, and both end as an
            // "error" answer to the login.
            var permissions = System.Text.Json.JsonSerializer.Deserialize<string[]>(json ?? "")
                              ?? throw new FormatException("the permissions are not a JSON array of names");
            FBWrapper.Instance.Login(permissions, raw => Info(NativeEventConst.FB_LOGIN, raw));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
        {
            // The parser's message names the position only, never the text.
            ServiceAnswers.Later(NativeEventConst.FB_LOGIN, ("error", e.Message));
        }
    }

    public void FacebookRefreshAccessToken()
    {
        if (!IsInitialized)
        {
            ServiceAnswers.NotStartedCall(Service, "FacebookRefreshAccessToken");
            return;
        }
        FBWrapper.Instance.RefreshAccessToken(raw => Info(NativeEventConst.FB_REFRESH_ACCESS_TOKEN, raw));
    }

    public void FacebookFeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string mediaSource)
    {
        // Parsed ahead of the start check, so a malformed address throws even where the SDK is
        // missing.
        Uri? linkUri = OptionalUri(link), pictureUri = OptionalUri(picture);
        if (!IsInitialized)
        {
            ServiceAnswers.Unavailable(Service, "FacebookFeedShare");
            return;
        }
        FBWrapper.Instance.FeedShare(toId ?? "", linkUri, linkName ?? "", linkCaption ?? "", linkDescription ?? "", pictureUri, raw =>
        {
            // The log line shows just the post id and the error; the scripts get the whole raw
            // answer.
            Logger.Log(string.Format("IShareResult ::{0} - {1}", ResultText(raw, "postId", "post_id", "id"), ResultText(raw, "error")));
            Info(NativeEventConst.FB_FEED_SHARE, raw);
        });
    }

    public void FacebookPostToWall(string title, string caption, string description, string image, string link)
    {
        Uri? imageUri = OptionalUri(image), linkUri = OptionalUri(link);
        if (!IsInitialized)
        {
            ServiceAnswers.Unavailable(Service, "FacebookPostToWall");
            return;
        }
        // With neither picture nor link there is nothing for the share dialog to show, so the
        // description is posted as text straight to the user's feed; title and caption are not
        // sent.
        if (imageUri is null && linkUri is null)
        {
            Logger.Warning(string.Format("PostTextToWall:::::{0}", description));
            var form = new[] { Field("message", description) };
            FBWrapper.Instance.Graph(FBWrapper.PostTextToWallKind, "me/feed", "POST", form, raw =>
            {
                Logger.Log(string.Format("OnFeedPostTextComplete ::{0} - {1}", ResultText(raw, "id"), ResultText(raw, "error")));
                Info(NativeEventConst.FB_POST_TO_WALL, raw);
            });
            return;
        }
        // The caption goes no further than this log line: ShareLink takes only the link, title,
        // description and picture.
        Logger.Warning(string.Format("PostToWall:::::{0} - {1} - {2}", title, caption, description));
        FBWrapper.Instance.ShareLink(linkUri, title ?? "", description ?? "", imageUri, raw =>
        {
            Logger.Log(string.Format("IShareResult ::{0} - {1}", ResultText(raw, "postId", "post_id", "id"), ResultText(raw, "error")));
            Info(NativeEventConst.FB_POST_TO_WALL, raw);
        });
    }

    public void FacebookUploadImage(Texture2D? image, string message)
    {
        if (!IsInitialized)
        {
            ServiceAnswers.Unavailable(Service, "FacebookUploadImage");
            return;
        }
        if (image is null)
        {
            Logger.Warning("[" + Service + "] FacebookUploadImage: no picture");
            return;
        }
        var wrapper = FBWrapper.Instance;
        // Encodes the picture when it runs, not when it is declared, so on the delayed path below
        // the texture must still be usable once the token answer arrives.
        void Upload()
        {
            var form = new[] { new MultipartSection("image", image.EncodeToPng(), "MyImage.png", "image/png"), Field("message", message) };
            wrapper.Graph(FBWrapper.ImageUploadKind, "me/photos", "POST", form, raw => Info(NativeEventConst.FB_UPLOAD_IMAGE, raw));
        }
        if (IsLoggedIn)
        {
            // The refresh is only started here; the upload follows at once and does not wait for
            // its answer.
            wrapper.RefreshAccessToken(_ => { });
            Upload();
            return;
        }
        Logger.Log(NotLoggedIn);
        wrapper.RefreshAccessToken(_ => { });
        // Without a logged-in user the upload waits for this refresh to answer. The answer is not
        // examined, so Upload runs whatever it says.
        wrapper.RefreshAccessToken(_ => Upload());
    }

    public void FacebookShareWithFriends(string title, string message, string data, string toListJson, string filtersStr, int? maxRecipients = null)
    {
        if (!IsLoggedIn)
        {
            Logger.Log(NotLoggedIn);
            return;
        }
        string[]? to = null;
        if (!string.IsNullOrEmpty(toListJson))
        {
            try
            {
                // The JSON text null leaves the list null, the same as no list. Parsing comes
                // before the filter is looked at, so a malformed list ends the call even when a
                // filter would have replaced it.
                to = System.Text.Json.JsonSerializer.Deserialize<string[]>(toListJson);
            }
            catch (System.Text.Json.JsonException e)
            {
                Logger.Error("[" + Service + "] FacebookShareWithFriends: the recipients are not a JSON array of ids: " + e.Message);
                return;
            }
        }
        // A filter replaces the recipient list.
        string[]? filters = string.IsNullOrEmpty(filtersStr) ? null : new[] { filtersStr };
        if (filters is not null) to = null;
        // Empty data is sent as "{}", an empty JSON object, and a null maxRecipients is passed on
        // as null.
        FBWrapper.Instance.AppRequest(message ?? "", to, filters, string.IsNullOrEmpty(data) ? "{}" : data, maxRecipients, title ?? "",
            raw => Info(NativeEventConst.FB_SHARE_WITH_FRIENDS, raw));
    }

    public void FacebookGetProfilePic()
    {
        if (!IsLoggedIn)
        {
            Logger.Log(NotLoggedIn);
            return;
        }
        // The wrapper is passed as the component that runs the download routine. The picture
        // arrives as a texture event, not through Info.
        FBProfilePicture.Fetch(FBWrapper.Instance, FBWrapper.CurrentUserId);
    }

    public void FacebookGetUserDetails()
    {
        if (!IsLoggedIn)
        {
            Logger.Log(NotLoggedIn);
            return;
        }
        FBWrapper.Instance.Graph(FBWrapper.UserDetailsKind, UserDetailsQuery, "GET", null, raw => Info(NativeEventConst.FB_GET_USER_DETAILS, raw));
    }

    public void FacebookLogout()
    {
        // Without a logged-in user this does nothing and logs nothing.
        if (IsLoggedIn) FBWrapper.Instance.LogOut();
    }

    public void FacebookLogPurchase(string priceCurrency, float priceAmount, string packageName)
    {
        if (!IsInitialized)
        {
            ServiceAnswers.Unavailable(Service, "FacebookLogPurchase");
            return;
        }
        // The wrapper takes the amount first and the currency second, the reverse of this method's
        // own order.
        FBWrapper.Instance.LogPurchase(priceAmount, priceCurrency ?? "", new Dictionary<string, object?> { ["mygame_packagename"] = packageName ?? "" });
    }

    /// <summary>
    /// A shorthand with a fixed event name: the gold amount becomes the event's value and the item
    /// its one parameter.
    /// </summary>
    public static void FacebookLogAppEvent(float numGold, string storeItem) =>
        LogAppEvent("fb_mobile_spent_credits", numGold, new Dictionary<string, object?> { ["mygame_purchased_item"] = storeItem ?? "" });

    public static void FacebookLogAppEvent(string evtName, float valToSum, string paramsMapJson)
    {
        if (string.IsNullOrEmpty(paramsMapJson))
        {
            LogAppEvent(evtName, valToSum, null);
            return;
        }
        // Malformed parameters stop the event: it is logged with a note but not sent, even when
        // the SDK is ready. An empty text, handled above, sends the event without parameters.
        if (JsonTexts.Object(paramsMapJson) is not { } parameters)
        {
            Logger.Log("[FBToolKit] app event " + evtName + " (" + valToSum.ToString(CultureInfo.InvariantCulture) + ") (parameters are not a JSON object)");
            return;
        }
        LogAppEvent(evtName, valToSum, parameters);
    }

    // Only the parameter names reach the log: a script's values may be anything, a player's address included.
    private static void LogAppEvent(string evtName, float valToSum, Dictionary<string, object?>? parameters)
    {
        // Parameters {"level":3,"coin":5} add " [level, coin]" to the line, an empty object adds "
        // []", and null adds nothing.
        string names = parameters is null ? "" : " [" + string.Join(", ", parameters.Keys) + "]";
        Logger.Log("[FBToolKit] app event " + evtName + " (" + valToSum.ToString(CultureInfo.InvariantCulture) + ")" + names);
        // Tested after the log line is written, so the event shows in the log even where the SDK
        // never starts.
        if (IsInitialized) FBWrapper.Instance.LogAppEvent(evtName ?? "", valToSum, parameters);
    }

    public void LogCompleteRegistrationEvent(string registrationMethod)
    {
        if (!IsInitialized)
        {
            ServiceAnswers.NotStartedCall(Service, "LogCompleteRegistrationEvent");
            return;
        }
        FBWrapper.Instance.LogAppEvent("fb_mobile_complete_registration", 0f, new Dictionary<string, object?> { ["fb_registration_method"] = registrationMethod ?? "" });
    }

    public void FacebookInviteApp(string applinkurl, string previewImageUrl)
    {
        // The results are discarded; the two calls are there only to throw on a malformed address,
        // as the other calls with addresses do.
        OptionalUri(applinkurl);
        OptionalUri(previewImageUrl);
        if (!IsInitialized) ServiceAnswers.NotStartedCall(Service, "FacebookInviteApp");
        else Logger.Warning(InviteWithdrawn);
    }

    public void FacebookAppLink()
    {
        if (!IsInitialized) ServiceAnswers.NotStartedCall(Service, "FacebookAppLink");
        else FBWrapper.Instance.GetAppLink(raw => Info(NativeEventConst.FB_APP_LINK, raw));
    }

    public void FacebookDeferredAppLinkData()
    {
        if (!IsInitialized) ServiceAnswers.NotStartedCall(Service, "FacebookDeferredAppLinkData");
        else FBWrapper.Instance.FetchDeferredAppLinkData(raw => Info(NativeEventConst.FB_DEFERRED_APP_LINK, raw));
    }

    public void FacebookDelAppRequest(string requestID)
    {
        if (!IsInitialized)
        {
            ServiceAnswers.NotStartedCall(Service, "FacebookDelAppRequest");
            return;
        }
        var wrapper = FBWrapper.Instance;
        // Deleting takes two requests, because the request's full id contains the user's own id:
        // the first asks for that id, and its callback sends the DELETE.
        wrapper.Graph(FBWrapper.MyIdKind, "me?fields=id", "GET", null, answer =>
        {
            // Accepts the id only as a non-empty text. An error answer, or one that is not a JSON
            // object, ends here, so no DELETE goes out with half an id.
            if (JsonTexts.Object(answer) is not { } me || me.GetValueOrDefault("id") is not string id || id.Length == 0)
            {
                Logger.Warning(string.Format("FacebookDelAppRequest 找不到自己的Facebook ID info ={0}", answer));
                return;
            }
            // Request "123" of user "456" is deleted as "123_456".
            wrapper.Graph(FBWrapper.DelAppRequestKind, string.Format("{0}_{1}", requestID, id), "DELETE", null,
                raw => Info(NativeEventConst.FB_DEL_APP_REQUEST, raw));
        });
    }

    public void FacebookImageShare(string url) => Share("facebookImageShareUrl", url);

    public void FacebookLocalImageShare(string localUrl) => Share("facebookImageShareLocal", localUrl);

    /// <summary>
    /// The plugin method is looked up by this exact text at run time, so a change of spelling needs
    /// the same change on the plugin's side.
    /// </summary>
    public void FacebookVideoShare(string url) => Share("fecebookVideoShare", url);

    public void FacebookTextShare(string text, string url) => Share("facebookTextShare", text, url);

    // Android's share plugin; elsewhere there is nothing to share with.
    private static void Share(string method, params string?[] args)
    {
        // Depends on the Android SDK class and not on IsInitialized, so these shares do not wait
        // for the Facebook SDK.
        if (SDKUtils.Sdk is not SDKForAndroid)
        {
            ServiceAnswers.Unavailable(Service, method);
            return;
        }
        // Nulls become empty texts, and the object array serves as the argument list itself, so
        // each text arrives as its own argument.
        NativePlugin.CallStatic(SDKForAndroid.ShareClass, method, args.Select(a => (object?)(a ?? "")).ToArray());
    }

    private static void Info(string method, string raw) => NativeUtils.Send(method, ("info", raw));

    /// <summary>
    /// A null text becomes an empty field, not a missing one.
    /// </summary>
    private static MultipartSection Field(string name, string? text) => new(name, System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    // An address that is not one fails the call, as the dialog's address would; empty means none.
    private static Uri? OptionalUri(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Needs an absolute address: a bare word such as "abc" throws, with the text in the
        // message.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) throw new UriFormatException("'" + text + "' is not an address");
        return uri;
    }

    // A text field of a result for a log line; "" when the result has none or is no JSON object.
    private static string ResultText(string raw, params string[] names)
    {
        // Names are tried in the order given and the first non-null value wins:
        // {"post_id":"7","id":"9"} asked for postId, post_id, id gives "7". For a raw text that is
        // no object, fields is null and the loop finds nothing.
        var fields = JsonTexts.Object(raw);
        foreach (var name in names)
            if (fields?.GetValueOrDefault(name) is { } value) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return "";
    }

    /// <summary>Back to the state before any start (tests).</summary>
    internal static void Reset()
    {
        // Clearing the flag lets the next FacebookInit ask again, unless FBWrapper, whose state is
        // not touched here, still reports itself initialised.
        facebookInitint = false;
        instance = null;
    }
}
