using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The platform SDK of a phone build, over the plugin's SDK object ("getSDkObj" of the main
/// activity class). JSON commands go to the plugin unchanged; one whose "_runOnUiThread" is the
/// text "true" is handed to the plugin's UI thread instead of running on the caller's.
/// </summary>
public class SDKForAndroid : SDKBase
{
    public const string MainActivityClass = "com.secondfury.nativetoolkit.MainActivity";
    public const string ScoreClass = "com.lumtable.play.sdk.GoogleScore";
    public const string ShareClass = "com.tessarin.social.Share";
    public const string UtilClass = "com.tessarin.util.Util";

    /// <summary>The plugin's SDK object, fetched once; null stays null.</summary>
    protected readonly object? javaObj;

    public SDKForAndroid() => javaObj = NativePlugin.CallStatic(MainActivityClass, "getSDkObj");

    public override int InitSDK(string jsonData) => Command("Init", "Init", jsonData, -1);
    public override void Login(string jsonData) => Command("Login", "Login", jsonData);
    public override void Logout(string jsonData) => Command("Logout", "LogOut", jsonData);
    public override void Pay(string jsonData) => Command("Pay", "Pay", jsonData);
    public override void SubmitExtendData(string jsonData) => Command("SubmitExtendData", "SubmitExtendData", jsonData);
    public override void CreateFloatButton(string jsonData) => Command("CreateFloatButton", "CreateFloatButton", jsonData);
    public override void DestoryFloatButton(string jsonData) => Command("DestoryFloatButton", "DestoryFloatButton", jsonData);
    public override void Contact(string jsonData) => Command("Contact", "Contact", jsonData);
    public void ExitGame(string jsonData) => Command("ExitGame", "ExitGame", jsonData);

    public override void GetProductDetail(string productNos)
    {
        if (javaObj is not null) NativePlugin.Call(javaObj, "getProductDetail", productNos);
    }

    public override void SetDeviceModel(string deviceModel)
    {
        if (NativePlugin.CallStatic(MainActivityClass, "getSDkObj") is { } fresh) NativePlugin.Call(fresh, "SetDeviceModel", deviceModel);
    }

    /// <summary>The store's score page for this application; only an answer of exactly "false" tells the scripts.</summary>
    public override void GotoScorePage(string appId)
    {
        if (NativePlugin.CallStatic(ScoreClass, "GoScorePage", HostSettings.NativeLimits.BundleIdentifier) as string != "false") return;
        RuvadIrozar.Instance?.FindModule<NativeModule>(NativeModule.ModuleName)?.NotifyHandle("{\"Method\":\"" + NativeEventConst.GOOGLESCORE_REPLY + "\"}");
    }

    public override void ShareBySystem(string jsonData) => NativePlugin.CallStatic(ShareClass, "ShareBySystem", jsonData);

    public override void ShareToApp(string jsonData) => NativePlugin.CallStatic(ShareClass, "ShareToApp", jsonData);

    public override string GetSystemLanguage() => NativePlugin.CallStatic(UtilClass, "getSystemLanguage") as string ?? "";

    /// <summary>0 when handed to the UI thread (its result is lost); the plugin's int otherwise; <paramref name="missing"/> without the SDK object.</summary>
    private int Command(string method, string warningName, string json, int missing = 0)
    {
        if (javaObj is null)
        {
            Logger.Warning("[SDKForAndroid." + warningName + "]javaObj is null!");
            return missing;
        }
        var target = javaObj;
        if (RunsOnUiThread(json))
        {
            NativePlugin.Call(target, "runOnUiThread", (Action)(() => NativePlugin.Call(target, method, json)));
            return 0;
        }
        return NativePlugin.Call(target, method, json) is int result ? result : 0;
    }

    /// <summary>Only a JSON object of text values whose "_runOnUiThread" is the text "true".</summary>
    private static bool RunsOnUiThread(string json)
    {
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(json ?? "");
            return values is not null && values.TryGetValue("_runOnUiThread", out var v) && v == "true";
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>The iOS SDK: its login is the LINE login of the device services; the rest keeps the base answers.</summary>
public sealed class SDKForIOS : SDKBase
{
    public override void Login(string jsonData) => NativeToolkit.LineLogin();
}
