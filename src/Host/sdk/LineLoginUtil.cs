namespace Tessarin;

/// <summary>
/// The scripts' LINE facade. No LINE SDK runs on this platform: every login, logout, check and
/// refresh answers its one message with "status" -1 on a later frame, never a token.
/// </summary>
public static class LineLoginUtil
{
    public const string Service = "LineLoginUtil";

    public static void LineLogin() =>
        ServiceAnswers.Later(NativeEventConst.LINE_LOGIN_CALLBACK, ("status", -1), ("error", "LINE login is " + ServiceAnswers.NotOnThisPlatform));

    public static void LineLogout()
    {
        Logger.Log("Line logout");
        ServiceAnswers.Later(NativeEventConst.LINE_LOGOUT_CALLBACK, ("status", -1), ("error", "LINE logout is " + ServiceAnswers.NotOnThisPlatform));
    }

    /// <summary>No stored token can be verified here, so the check fails and no refresh follows.</summary>
    public static void LineVerifyAccessToken() => ServiceAnswers.Later(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));

    public static void LineRefreshAccessToken() => ServiceAnswers.Later(NativeEventConst.LINE_TOKEN_VERIFY, ("status", -1));

    public static void LineShare(string context) => NativePlugin.CallStatic(SDKForAndroid.ShareClass, "ShareLine", context ?? "");

    public static void ShareImg(string imageUrl) => NativePlugin.CallStatic(SDKForAndroid.ShareClass, "ShareImgToLine", imageUrl ?? "");
}
