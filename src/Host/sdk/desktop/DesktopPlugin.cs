/*
 * Dispatches plugin calls through a table of class and method names that the constructor fills and
 * CallStatic searches. Arguments arrive untyped, so the entries read them through Str and Int,
 * which turn a missing argument into "" or 0. An entry returns its result at once, passes the work
 * to the dialogs, notifications or clipboard, or returns null while Answer queues the result as a
 * plugin message. Folders and Clipboard come from the engine running at the moment of the call, so
 * entries that use them throw when there is none.
 */
using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The plugin classes as a desktop provides them, over the engine's platform services. What a
/// desktop can do it does; what it cannot answers in the shape the scripts expect for that call,
/// never as a success. Every answer that takes time is a plugin message on a later frame.
/// </summary>
public sealed partial class DesktopPlugin : IPlatformPlugin, IDisposable
{
    /// <summary>
    /// Both parts of the key match by exact, case-sensitive spelling, so a renamed key sends its
    /// callers to the warning in CallStatic.
    /// </summary>
    private readonly Dictionary<(string, string), Func<object?[], object?>> statics;

    public DesktopPlugin()
    {
        statics = new Dictionary<(string, string), Func<object?[], object?>>();
        // The indexer lets a later registration of the same name replace the earlier one, where
        // Add would throw.
        void ToolKit(string method, Func<object?[], object?> call) => statics[(NativeUtils.ToolKitClass, method)] = call;

        // Pictures
        ToolKit("addImageToGalleryV2", a => AddImageToGallery(Str(a, 0), Str(a, 1)));
        ToolKit("pickImageFromGallery", _ => PickImage());
        // The caller gets null now and "Cancelled" through OnCameraFinished later, so a script
        // waiting for that message is released.
        ToolKit("takeCameraShot", _ => Answer("OnCameraFinished", "Cancelled"));
        // Contacts: none on a desktop.
        ToolKit("pickContact", _ => Answer("OnPickContactFinished", "{}"));
        ToolKit("getContact", _ => "");
        // Mail, messages, dialogs
        ToolKit("sendEmail", a => SendEmail(Str(a, 0), Str(a, 1), Str(a, 2), Str(a, 3), Str(a, 4), Str(a, 5)));
        ToolKit("openPhoneMessage", _ => Unavailable("openPhoneMessage", "there are no text messages on this device"));
        ToolKit("showConfirm", a => Dialogs.ShowConfirm(Str(a, 0), Str(a, 1), Str(a, 2), Str(a, 3)));
        ToolKit("showAlert", a => Dialogs.ShowAlert(Str(a, 0), Str(a, 1), Str(a, 2)));
        ToolKit("rateThisApp", a => Dialogs.RateApp(Str(a, 0), Str(a, 1), Str(a, 2), Str(a, 3), Str(a, 4)));
        // Locale and device
        ToolKit("getLocale", _ => CountryCode());
        ToolKit("getLanuageCode", _ => LanguageCode());
        ToolKit("getAPILevel", _ => 0);
        ToolKit("getAndroidID", _ => InstallId.Get());
        ToolKit("GetFreeDiskSpace", _ => Folders.FreeSpace(Folders.DataRoot));
        // Null makes NativePlugin.CallStatic<T> return the default of T, and nothing is logged.
        ToolKit("initBattery", _ => null);
        ToolKit("getBattery", _ => null);
        ToolKit("initWifi", _ => null);
        ToolKit("getWifiState", _ => null);
        ToolKit("GetLocation", _ => null);
        ToolKit("getSysLocation", _ => null);
        ToolKit("isGpsEnable", _ => false);
        ToolKit("openGPS", _ => Unavailable("openGPS", "there is no location service"));
        ToolKit("openSystemUI", _ => Unavailable("openSystemUI", "there is no system settings screen to open"));
        ToolKit("openAppDetailsSetting", _ => Unavailable("openAppDetailsSetting", "there is no application settings screen to open"));
        // Notifications
        ToolKit("scheduleLocalNotification", a => Notifications.Schedule(Str(a, 0), Str(a, 1), Int(a, 2), Int(a, 3)));
        ToolKit("scheduleLocalNotificationSeconds", a => Notifications.ScheduleSeconds(Str(a, 0), Str(a, 1), Int(a, 2), Int(a, 3)));
        // A missing or unreadable id is read as 0 and so clears notification 0.
        ToolKit("clearLocalNotification", a => Notifications.Clear(Int(a, 0)));
        ToolKit("clearAllLocalNotifications", _ => Notifications.ClearAll());
        ToolKit("wasLaunchedFromNotification", _ => false);
        // Application packages: only phones install them.
        ToolKit("downloadApp", _ => Unavailable("downloadApp", "application packages are not downloaded on this desktop"));
        ToolKit("installApk", _ => Unavailable("installApk", "application packages are not installed on this desktop"));

        statics[(NativeUtils.ClipboardClass, "copyTextToClipboard")] = a => Clipboard.SetText(Str(a, 0));
        statics[(NativeUtils.ClipboardClass, "getTextFromClipboard")] = _ => Clipboard.GetText();
        statics[(NativeToolkit.FixCrashClass, "TryFix")] = _ => false;
        statics[(SDKForAndroid.MainActivityClass, "getSDkObj")] = _ => null;
    }

    /// <summary>The player's pictures folder: the desktop's own, unless set (tests).</summary>
    public string PicturesFolder { get; set; } = UserDirs.Pictures();

    public LocalNotifications Notifications { get; } = new();

    public DesktopDialogs Dialogs { get; } = new();

    public InstallId InstallId { get; } = new();

    /// <summary>
    /// Looked up on each use rather than stored, so a replaced engine is picked up by the next
    /// call.
    /// </summary>
    private static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("no engine is running");

    private static Folders Folders => Engine.Folders;

    private static IClipboard Clipboard => Engine.Clipboard;

    /// <summary>
    /// The boxed type of a result matters: NativePlugin.CallStatic&lt;T&gt; accepts only a matching
    /// type, so an int result read as long comes back as the default.
    /// </summary>
    public object? CallStatic(string className, string method, object?[] args)
    {
        if (statics.TryGetValue((className, method), out var call)) return call(args);
        // The outside services are not here; their facades say so themselves, once.
        if (ServicePlugins.Classes.Contains(className)) return null;
        Logger.Warning("Plugin " + className + "." + method + " is not on this platform");
        return null;
    }

    public object? NewObject(string className, object?[] args)
    {
        Logger.Warning("Plugin class " + className + " is not on this platform");
        return null;
    }

    public object? Call(object target, string method, object?[] args)
    {
        Logger.Warning("Plugin object method " + method + " is not on this platform");
        return null;
    }

    public object? GetStatic(string className, string field) => null;

    /// <summary>
    /// Unhooks the notifications from the engine's frame updates and drops those still waiting;
    /// NativePlugin.Reset relies on this.
    /// </summary>
    public void Dispose() => Notifications.Dispose();

    /// <summary>An answer to "NativeToolkit" on a later frame.</summary>
    internal static object? Answer(string method, string text)
    {
        // The bool from Send is ignored: if the message is refused, Send logs it and the caller
        // still gets null, with no answer to follow.
        PluginMessages.Send(NativeToolkit.ObjectName, method, text);
        return null;
    }

    /// <summary>
    /// Sends no message, so a caller must not wait for one after this null.
    /// </summary>
    private static object? Unavailable(string method, string why)
    {
        Logger.Log("Plugin " + method + ": " + why);
        return null;
    }

    /// <summary>
    /// The invariant culture keeps numbers the same in every locale: 1.5 gives "1.5", never "1,5".
    /// </summary>
    private static string Str(object?[] a, int i) => i < a.Length ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? "" : "";

    private static int Int(object?[] a, int i)
    {
        if (i >= a.Length || a[i] is null) return 0;
        // Text is parsed and fractions round half to even: "12" gives 12, 2.5 gives 2; "abc" or
        // 3000000000 ends as 0.
        try { return Convert.ToInt32(a[i], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    private static string CountryCode()
    {
        string name = CultureInfo.CurrentCulture.Name;
        if (string.IsNullOrEmpty(name)) return "";
        // "en-US" gives "US"; a name without a region, such as "en", throws and ends as "".
        try { return new RegionInfo(name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    private static string LanguageCode()
    {
        // The UI culture, not the formatting culture CountryCode reads, so German formats with an
        // English interface give "DE" and "en".
        var culture = CultureInfo.CurrentUICulture;
        // The invariant culture has an empty name but still reports a language code, "iv", hence
        // the check on the name.
        return string.IsNullOrEmpty(culture.Name) ? "" : culture.TwoLetterISOLanguageName;
    }
}
