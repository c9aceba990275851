namespace Tessarin;

/// <summary>The scripts' facade over the platform SDK; on the desktop that SDK is <see cref="SDKForDesktop"/>.</summary>
public static class SDKUtils
{
    private static SDKBase? sdk = new SDKForDesktop();

    /// <summary>The SDK in use; null means none (tests).</summary>
    public static SDKBase? Sdk
    {
        get => sdk;
        set => sdk = value;
    }

    public static int InitSDK(string json) => sdk?.InitSDK(json) ?? -1;
    public static void Login(string json) => sdk?.Login(json);
    public static void Logout(string json) => sdk?.Logout(json);
    public static void SetDebugLevel(int level) => sdk?.SetDebugLevel(level);
    public static void Pay(string json) => sdk?.Pay(json);
    public static void SubmitExtendData(string json) => sdk?.SubmitExtendData(json);
    public static void ShareBySystem(string json) => sdk?.ShareBySystem(json);
    public static void ShareToApp(string json) => sdk?.ShareToApp(json);
    public static void CustomShare(string text) => sdk?.CustomShare(text);
    public static void Contact(string json) => sdk?.Contact(json);
    public static void GotoScorePage(string appId) => sdk?.GotoScorePage(appId);
    public static void GetProductDetail(string productNos) => sdk?.GetProductDetail(productNos);
    public static void CreateFloatButton(string json) => sdk?.CreateFloatButton(json);
    public static void DestoryFloatButton(string json) => sdk?.DestoryFloatButton(json);
    public static string GetSystemLanguage() => sdk?.GetSystemLanguage() ?? "";

    /// <summary>Only the Android SDK can end the game this way; elsewhere nothing happens.</summary>
    public static void ExitGame(string json)
    {
        if (sdk is SDKForAndroid android) android.ExitGame(json);
    }
}
