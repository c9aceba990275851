namespace Tessarin;

/// <summary>
/// Google sign-in through the plugin's SDK object; its results come back as plugin messages to
/// "SDKMgr". Where there is no SDK object (this platform) the call leaves one log line.
/// </summary>
public static class GoogleLoginUtil
{
    public const string Service = "GoogleLoginUtil";

    public static void GoogleLogin() => OnSdkObject("googleLogin");

    public static void GoogleLogout() => OnSdkObject("googleLogout");

    private static void OnSdkObject(string method)
    {
        if (NativePlugin.CallStatic(SDKForAndroid.MainActivityClass, "getSDkObj") is { } sdk) NativePlugin.Call(sdk, method);
        else ServiceAnswers.Unavailable(Service, method);
    }
}
