/*
 * Names the native events that host code sends to Lua. A sender writes one of these ids into a
 * JSON message under EVENT_ID_KEY, NativeModule.ReadMethod takes it out again, and NativeModule
 * hands the message to the listeners registered under that id. A texture event passes its id
 * beside the texture instead. Changing a value here therefore cuts off listeners still registered
 * under the old text.
 */
namespace Tessarin;

/// <summary>The event ids of native event messages: the value of the key "Method". Compared exactly.</summary>
public static class NativeEventConst
{
    /// <summary>
    /// The key, not an event id. ProductListData writes the same key as a literal in its attribute,
    /// so a change here alone would make ReadMethod return null for product lists, which are then
    /// dropped without a log line.
    /// </summary>
    public static readonly string EVENT_ID_KEY = "Method";
    /// <summary>
    /// Carries "stateCode" "0" with "dataList" once the store has started, or "-1" with "result"
    /// when it could not.
    /// </summary>
    public static readonly string PRODUCT_LIST = "ProductList";
    public static readonly string PAY = "Pay";
    /// <summary>
    /// "stateCode" is "0" with "purchase" and "productId", "1" for a purchase the user cancelled,
    /// and "-1" for other failures, whose reason is in "result".
    /// </summary>
    public static readonly string IAP = "IAP";
    public static readonly string SCREEN_SHOT = "OnScreenShot";
    public static readonly string IMAGE_SAVE = "OnImageSave";
    public static readonly string IMAGE_PICKED = "OnImagePicked";
    public static readonly string PICK_CONTACT = "OnPickContact";
    public static readonly string DIALOG_PRESS = "OnDialogPress";
    public static readonly string RATE_PRESS = "OnRatePress";
    public static readonly string FB_INIT = "OnFBInit";
    public static readonly string FB_HIDE_APP = "OnFBHideApp";
    public static readonly string FB_LOGIN = "OnFBLogin";
    public static readonly string FB_REFRESH_ACCESS_TOKEN = "OnFBRefreshAccessToken";
    public static readonly string FB_POST_TO_WALL = "OnFBPostToWall";
    public static readonly string FB_FEED_SHARE = "OnFeedShare";
    public static readonly string FB_UPLOAD_IMAGE = "OnFBUploadImage";
    public static readonly string FB_SHARE_WITH_FRIENDS = "OnFBShareWithFriends";
    public static readonly string FB_GET_PROFILE_PIC = "OnFBGetProfilePic";
    public static readonly string FB_GET_USER_DETAILS = "OnFBGetUserDetail";
    public static readonly string FB_APP_INVITE = "OnFBAppInvite";
    public static readonly string FB_APP_LINK = "OnFBAppLink";
    public static readonly string FB_DEFERRED_APP_LINK = "OnFBDeferredAppLink";
    public static readonly string FB_DEL_APP_REQUEST = "OnFBDelAppRequest";
    public static readonly string APPS_FLYER_RECEIVE_Link = "OnAppsFlyerReceiveLink";
    public static readonly string SHARE_FINISH = "OnShareFinish";
    public static readonly string IOS_CONTACT = "IosContactReply";
    public static readonly string RECEIVE_MESSAGE = "UrlReceiveMessage";
    public static readonly string GOOGLESCORE_REPLY = "GoogleScoreReply";
    public static readonly string SDK_LOGIN = "OnSdkLogin";
    public static readonly string GET_PRODUCT_DETAILS = "getProductDetails";
    public static readonly string AD_DID_LOAD = "AdDidLoad";
    public static readonly string AD_COMPLETE = "AdComplete";
    public static readonly string AD_DID_CLICK = "AdDidClick";
    public static readonly string AD_DID_CLOSE = "AdDidClose";
    public static readonly string AD_Did_FAIL_WITH_ERROR = "AdDidFailWithError";
    /// <summary>
    /// Sent ahead of OnScreenShot or OnImageSave, which still follows with "res" false, so a failed
    /// save raises two events.
    /// </summary>
    public static readonly string IMAGE_SAVE_ERROR = "ImageSaveError";
    public static readonly string Apple_LOGIN = "OnAppleLogin";
    public static readonly string CREATE_DEEP_LINK = "OnCreateDeepLink";
    public static readonly string RECEIVED_DEEP_LINK = "OnReceivedDeepLink";
    public static readonly string LINE_LOGIN_CALLBACK = "LineLogin";
    public static readonly string LINE_TOKEN_VERIFY = "LineTokenVerify";
    public static readonly string LINE_LOGOUT_CALLBACK = "LineLogout";
    public static readonly string ADJUST_RECEIVE_Link = "onAdJustDeepLink";
}
