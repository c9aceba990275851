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

    /// <summary>Maps inside maps deeper than this are refused (a table can hold itself).</summary>
    public const int MaxMapDepth = 32;

    /// <summary>
    /// Serialises a string-keyed map that has "Method" and hands it to "SDKMgr"; anything else is
    /// logged and dropped. Any map will do, a script's table included: it is read as key and value pairs.
    /// </summary>
    public static void CallBackToLua(object? args)
    {
        try
        {
            var map = AsMap(args, 0);
            if (map is null || !map.ContainsKey(NativeEventConst.EVENT_ID_KEY))
            {
                Logger.Warning("当前回调参数中找不到NativeEventConst.EVENT_ID_KEY， 回调失败！");
                return;
            }
            string json = JsonSerializer.Serialize(map);
            SDKMgr.Instance.AndroidNotifyHandle(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.Warning("NativeUtils.CallBackToLua failed: " + e.Message);
        }
    }

    // The parameter is a plain object: an interface type would have the script binding build a
    // proxy class for the table, which it cannot do for a dictionary.
    private static Dictionary<string, object?>? AsMap(object? value, int depth)
    {
        if (depth > MaxMapDepth) throw new InvalidOperationException("the map is nested more than " + MaxMapDepth + " deep");
        switch (value)
        {
            case Dictionary<string, object?> plain when depth == 0:
                return plain;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return pairs.ToDictionary(p => p.Key, p => Value(p.Value, depth));
            case System.Collections.IDictionary dictionary:
            {
                var map = new Dictionary<string, object?>();
                foreach (System.Collections.DictionaryEntry e in dictionary) map[Key(e.Key)] = Value(e.Value, depth);
                return map;
            }
            case not null when DictionaryEnumerator(value) is { } entries:
            {
                // A script's table: not a collection type, but it enumerates as key and value entries.
                var map = new Dictionary<string, object?>();
                while (entries.MoveNext()) map[Key(entries.Key)] = Value(entries.Value, depth);
                return map;
            }
            default:
                return null;
        }
    }

    private static System.Collections.IDictionaryEnumerator? DictionaryEnumerator(object value) =>
        value is string ? null : value.GetType().GetMethod("GetEnumerator", Type.EmptyTypes)?.Invoke(value, null) as System.Collections.IDictionaryEnumerator;

    private static object? Value(object? value, int depth) =>
        value is string or null || value.GetType().IsPrimitive ? value : AsMap(value, depth + 1) ?? value;

    private static string Key(object key) => Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "";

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
