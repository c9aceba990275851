using System.Text.Json;

namespace Tessarin;

/// <summary>
/// The scripts' device utilities, each one call on the platform plugin, and the single exit
/// of host-made native events (<see cref="CallBackToLua"/>).
/// </summary>
public static class NativeUtils
{
    public const string ToolKitClass = "com.secondfury.nativetoolkit.NativeToolKitCtr";
    public const string ClipboardClass = "com.tessarin.util.ClipboardTools";

    /// <summary>Serialises a map that has "Method" and hands it to "SDKMgr"; anything else is logged and dropped.</summary>
    public static void CallBackToLua(IDictionary<string, object?>? args)
    {
        try
        {
            if (args is null || !args.ContainsKey(NativeEventConst.EVENT_ID_KEY))
            {
                Logger.Warning("当前回调参数中找不到NativeEventConst.EVENT_ID_KEY， 回调失败！");
                return;
            }
            string json = JsonSerializer.Serialize(args);
            SDKMgr.Instance.AndroidNotifyHandle(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.Warning("NativeUtils.CallBackToLua failed: " + e.Message);
        }
    }

    /// <summary>The event <paramref name="method"/> with the given keys, through <see cref="CallBackToLua"/>.</summary>
    internal static void Send(string method, params (string Key, object? Value)[] keys)
    {
        var map = new Dictionary<string, object?> { [NativeEventConst.EVENT_ID_KEY] = method };
        foreach (var (key, value) in keys) map[key] = value;
        CallBackToLua(map);
    }

    public static void InitBattery() => NativePlugin.CallStatic(ToolKitClass, "initBattery");

    /// <summary>Always 100: the battery level is not read.</summary>
    public static float GetBattleVal()
    {
        NativePlugin.CallStatic(ToolKitClass, "getBattery");
        return 100f;
    }

    public static void InitWifi() => NativePlugin.CallStatic(ToolKitClass, "initWifi");

    public static void GetWifiVal() => NativePlugin.CallStatic(ToolKitClass, "getWifiState");

    /// <summary>The plugin's contact text; it never reaches a log (names and numbers).</summary>
    public static string GetContact() => NativePlugin.CallStatic<string>(ToolKitClass, "getContact") ?? "";

    public static void OpenPhoneMessage(string number, string content) =>
        NativePlugin.CallStatic(ToolKitClass, "openPhoneMessage", JsonSerializer.Serialize(new Dictionary<string, string?> { ["number"] = number, ["content"] = content }));

    public static void CopyToClipboard(string input) => NativePlugin.CallStatic(ClipboardClass, "copyTextToClipboard", input ?? "");

    public static string GetTextFromClipboard() => NativePlugin.CallStatic<string>(ClipboardClass, "getTextFromClipboard") ?? "";

    public static void GetLocation() => NativePlugin.CallStatic(ToolKitClass, "GetLocation");

    public static void GetSysLocation() => NativePlugin.CallStatic(ToolKitClass, "getSysLocation");

    public static bool IsGpsEnable() => NativePlugin.CallStatic<bool>(ToolKitClass, "isGpsEnable");

    public static void OpenGPS() => NativePlugin.CallStatic(ToolKitClass, "openGPS");

    public static void OpenSysSetting()
    {
        try
        {
            NativePlugin.CallStatic(ToolKitClass, "openSystemUI", "{\"settings\":\"android.settings.SETTINGS\"}");
        }
        catch (Exception e)
        {
            Logger.Error("NativeUtils.OpenSysSetting failed: " + e.Message);
        }
    }

    public static void OpenAppDetailsSetting() => NativePlugin.CallStatic(ToolKitClass, "openAppDetailsSetting");

    public static string GetIDFA() => NativePlugin.CallStatic<string>(ToolKitClass, "getAndroidID") ?? "";

    public static string GetUUID() => NativePlugin.CallStatic<string>(ToolKitClass, "getAndroidID") ?? "";

    public static long GetFreeDiskSpace() => NativePlugin.CallStatic(ToolKitClass, "GetFreeDiskSpace") is long free ? free : 0;

    /// <summary>No vibrator on a desktop: logged.</summary>
    public static void Vibrate() => Logger.Log("NativeUtils.Vibrate: this device has no vibrator");

    /// <summary>The device model, "-", and the operating system, with every space removed.</summary>
    public static string GetSystemInfo() => (DeviceModel + "-" + System.Runtime.InteropServices.RuntimeInformation.OSDescription).Replace(" ", "");

    public static void TakePhoto() { }

    public static void LocalPhoto() { }

    /// <summary>The machine's product name where the firmware tells it, else its host name.</summary>
    internal static string DeviceModel
    {
        get
        {
            try
            {
                const string product = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name) return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return Environment.MachineName;
        }
    }
}
