using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The scripts' Facebook facade. No Facebook SDK runs on this platform: the SDK never becomes
/// initialised, so a login answers "OnFBLogin" with the init failure on a later frame, the calls
/// that need a logged-in user say "User not logged in!", and the rest leave one log line. App
/// events are logged so that the start-up and update walks can name their milestones.
/// </summary>
public sealed class FBToolKit
{
    public const string Service = "FBToolKit";
    public const string InitFailed = "Facebook init faild";
    public const string NotLoggedIn = "User not logged in!";

    private static FBToolKit? instance;

    /// <summary>Set by the first <see cref="FacebookInit"/> and never cleared: the SDK is not asked twice.</summary>
    public static bool facebookInitint;

    public static FBToolKit Instance => instance ??= new FBToolKit();

    /// <summary>Whether the SDK finished initialising; never on this platform.</summary>
    public static bool IsInitialized => false;

    /// <summary>Whether a Facebook user is logged in; never without the SDK.</summary>
    public static bool IsLoggedIn => false;

    public static void FacebookInit()
    {
        if (IsInitialized || facebookInitint) return;
        facebookInitint = true;
        Logger.Log("[" + Service + "] not started: the Facebook SDK is not on this platform");
    }

    public static void FacebookActivateApp()
    {
        if (!IsInitialized)
        {
            FacebookInit();
            return;
        }
    }

    public static void InitFacebookShare() => ServiceAnswers.Unavailable(Service, "InitFacebookShare");

    public void FacebookLogin(string json)
    {
        // The SDK is never initialised here, so the permission list is not even read.
        if (!IsInitialized) ServiceAnswers.Later(NativeEventConst.FB_LOGIN, ("error", InitFailed));
    }

    public void FacebookRefreshAccessToken() => ServiceAnswers.Unavailable(Service, "FacebookRefreshAccessToken");

    public void FacebookFeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, string mediaSource)
    {
        RequireUri(link);
        RequireUri(picture);
        ServiceAnswers.Unavailable(Service, "FacebookFeedShare");
    }

    public void FacebookPostToWall(string title, string caption, string description, string image, string link)
    {
        RequireUri(image);
        RequireUri(link);
        ServiceAnswers.Unavailable(Service, "FacebookPostToWall");
    }

    public void FacebookUploadImage(Texture2D? image, string message) => ServiceAnswers.Unavailable(Service, "FacebookUploadImage");

    public void FacebookShareWithFriends(string title, string message, string data, string toListJson, string filtersStr, int? maxRecipients = null) =>
        NeedsLogin();

    public void FacebookGetProfilePic() => NeedsLogin();

    public void FacebookGetUserDetails() => NeedsLogin();

    public void FacebookLogout() { }

    public void FacebookLogPurchase(string priceCurrency, float priceAmount, string packageName) =>
        ServiceAnswers.Unavailable(Service, "FacebookLogPurchase");

    public static void FacebookLogAppEvent(float numGold, string storeItem) =>
        FacebookLogAppEvent("fb_mobile_spent_credits", numGold,
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["mygame_purchased_item"] = storeItem ?? "" }));

    public static void FacebookLogAppEvent(string evtName, float valToSum, string paramsMapJson)
    {
        Logger.Log("[FBToolKit] app event " + evtName + " (" + valToSum.ToString(CultureInfo.InvariantCulture) + ")" + ParameterNames(paramsMapJson));
    }

    // Only the names: a script's parameter values may be anything, a player's address included.
    private static string ParameterNames(string? json)
    {
        if (string.IsNullOrEmpty(json)) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return " (parameters are not a JSON object)";
            return " [" + string.Join(", ", doc.RootElement.EnumerateObject().Select(p => p.Name)) + "]";
        }
        catch (System.Text.Json.JsonException)
        {
            return " (parameters are not a JSON object)";
        }
    }

    public void LogCompleteRegistrationEvent(string registrationMethod) => NeedsInit("LogCompleteRegistrationEvent");

    public void FacebookInviteApp(string applinkurl, string previewImageUrl)
    {
        RequireUri(applinkurl);
        RequireUri(previewImageUrl);
        NeedsInit("FacebookInviteApp");
    }

    public void FacebookAppLink() => NeedsInit("FacebookAppLink");

    public void FacebookDeferredAppLinkData() => NeedsInit("FacebookDeferredAppLinkData");

    public void FacebookDelAppRequest(string requestID) => NeedsInit("FacebookDelAppRequest");

    public void FacebookImageShare(string url) => ServiceAnswers.Unavailable(Service, "FacebookImageShare");

    public void FacebookLocalImageShare(string localUrl) => ServiceAnswers.Unavailable(Service, "FacebookLocalImageShare");

    public void FacebookVideoShare(string url) => ServiceAnswers.Unavailable(Service, "FacebookVideoShare");

    public void FacebookTextShare(string text, string url) => ServiceAnswers.Unavailable(Service, "FacebookTextShare");

    private static void NeedsLogin()
    {
        if (!IsLoggedIn) Logger.Log(NotLoggedIn);
    }

    private static void NeedsInit(string call)
    {
        if (!IsInitialized) ServiceAnswers.NotStartedCall(Service, call);
    }

    // An address that is not one fails the call, as the dialog's address would; empty means none.
    private static void RequireUri(string? text)
    {
        if (!string.IsNullOrEmpty(text) && !Uri.TryCreate(text, UriKind.Absolute, out _))
            throw new UriFormatException("'" + text + "' is not an address");
    }

    /// <summary>Back to the state before any start (tests).</summary>
    internal static void Reset()
    {
        facebookInitint = false;
        instance = null;
    }
}
