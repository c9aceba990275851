using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

public enum ImageType
{
    IMAGE = 0,
    SCREENSHOT = 1,
}

/// <summary>
/// The scripts' device services. Most operations are one call on the plugin class
/// "com.secondfury.nativetoolkit.NativeToolKitCtr"; its answers come back as messages to the
/// scene object "NativeToolkit" on a later frame and become native events for Lua.
/// </summary>
public sealed partial class NativeToolkit : SingletonComponent<NativeToolkit>
{
    public const string ObjectName = "NativeToolkit";
    public const string ToolKitClass = NativeUtils.ToolKitClass;
    public const string LineSdkClass = "com.tessarin.sdk.LineSDK";
    public const string FixCrashClass = "com.secondfury.nativetoolkit.FixAndroidOCrash";

    /// <summary>The scene object holding the instance.</summary>
    public static SceneObject go => Instance.SceneObject;

    /// <summary>Download progress texts of <see cref="DownloadApp"/>; scripts may read and assign it.</summary>
    public static Action<string>? OnDownload;

    /// <summary>Where push tags go: the push service (tests replace it).</summary>
    public static Action<IReadOnlyDictionary<string, string>>? PushTagSink = OnesignalUtil.SendTags;

    private static object? Plugin(string method, params object?[] args)
    {
        _ = Instance;
        return NativePlugin.CallStatic(ToolKitClass, method, args);
    }

    public static void AddImageToGalleryV2(string imagePath, string galleryFolderName) => Plugin("addImageToGalleryV2", imagePath, galleryFolderName);

    public static void PickImage(string json) => Plugin("pickImageFromGallery", json ?? "");

    public static void TakeCameraShot(string json) => Plugin("takeCameraShot", json ?? "");

    public static void PickContact() => Plugin("pickContact");

    /// <summary>The recipients go first, then the subject, body and attachment.</summary>
    public static void SendEmail(string subject, string body, string pathToImageAttachment, string to, string cc, string bcc) =>
        Plugin("sendEmail", to, cc, bcc, subject, body, pathToImageAttachment);

    public static void ShowConfirm(string title, string message, object? callback = null, string positiveBtnText = "Ok", string negativeBtnText = "Cancel") =>
        Plugin("showConfirm", title, message, positiveBtnText, negativeBtnText);

    public static void ShowAlert(string title, string message, object? callback = null, string btnText = "Ok") =>
        Plugin("showAlert", title, message, btnText);

    public static void RateApp(string title, string message, string positiveBtnText, string neutralBtnText, string negativeBtnText, string appleId = "", object? callback = null) =>
        Plugin("rateThisApp", title, message, positiveBtnText, neutralBtnText, negativeBtnText);

    /// <summary>No location service on a desktop: it counts as switched off by the user.</summary>
    public static bool StartLocation()
    {
        Logger.Log("Location service disabled");
        return false;
    }

    public static float GetLongitude() => 0f;

    public static float GetLatitude() => 0f;

    public static void StopLocation() { }

    public static string? GetCountryCode() => Plugin("getLocale") as string;

    public static string? GetLanguageCode() => Plugin("getLanuageCode") as string;

    public static void LineLogin()
    {
        _ = Instance;
        if (NativePlugin.NewObject(LineSdkClass) is { } line) NativePlugin.Call(line, "LineLogin");
        else Logger.Warning("NativeToolkit.LineLogin: there is no LINE login on this platform");
    }

    public static void LineLogout()
    {
        _ = Instance;
        if (NativePlugin.GetStatic(LineSdkClass, "currentActivity") is { } activity) NativePlugin.Call(activity, "LineLogout");
        else Logger.Warning("NativeToolkit.LineLogout: there is no LINE login on this platform");
    }

    public static void ScheduleLocalNotification(string title, string message, int id, int delayInMinutes, string sound = "", bool vibrate = false, string smallIcon = "", string largeIcon = "") =>
        Plugin("scheduleLocalNotification", title, message, id, delayInMinutes, sound, vibrate, smallIcon, largeIcon);

    /// <summary>The same in whole seconds, for reminders shorter than a minute.</summary>
    public static void ScheduleLocalNotificationSeconds(string title, string message, int id, int delayInSeconds, string sound = "", bool vibrate = false, string smallIcon = "", string largeIcon = "") =>
        Plugin("scheduleLocalNotificationSeconds", title, message, id, delayInSeconds, sound, vibrate, smallIcon, largeIcon);

    public static void ClearLocalNotification(int id) => Plugin("clearLocalNotification", id);

    public static void ClearAllLocalNotifications() => Plugin("clearAllLocalNotifications");

    public static bool WasLaunchedFromNotification() => Plugin("wasLaunchedFromNotification") is true;

    public static void DownloadApp(string url, string savePath) => Plugin("downloadApp", url, savePath);

    public static void InstallApk(string apkPath) => Plugin("installApk", apkPath);

    /// <summary>What the crash reporter is told about the player: the user id, channel and version (the name and user type are not used).</summary>
    public static (string UserId, string Channel, string Version) CrashReporterUser { get; private set; } = ("", "", "");

    public static void GameInfoInit(string userid, string username, string channel, int userType, string version) =>
        CrashReporterUser = (userid ?? "", channel ?? "", version ?? "");

    public static void SendAndroidPushTag(string tags, string tagValue)
    {
        if (string.IsNullOrEmpty(tags)) return;
        PushTagSink?.Invoke(new Dictionary<string, string> { [tags] = tagValue ?? "" });
    }

    /// <summary>Every pair of a JSON object as a push tag; a text that is not one is logged and dropped.</summary>
    public static void SendPushTags(string json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var tags = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException();
            foreach (var p in doc.RootElement.EnumerateObject())
                tags[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException)
        {
            Logger.Warning("NativeToolkit.SendPushTags: the tags are not a JSON object; none sent");
            return;
        }
        PushTagSink?.Invoke(tags);
    }

    public static int GetAPILevel() => Plugin("getAPILevel") is int level ? level : 0;

    /// <summary>Opens the address in the system browser; the margins are not used.</summary>
    public static void LoadUrl(string url, int top, int left, int bottom, int right) => OpenURL(url);

    /// <summary>
    /// http and https addresses go to the browser (the engine refuses other schemes); a mailto:
    /// address opens a mail draft through <see cref="SendEmail"/>, with its recipients checked there.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (url is not null && url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var (to, cc, subject, body) = ParseMailto(url);
            SendEmail(subject, body, "", to, cc, "");
            return;
        }
        GameEngine.Current?.OpenURL(url);
    }

    private static (string To, string Cc, string Subject, string Body) ParseMailto(string url)
    {
        string rest = url["mailto:".Length..];
        int q = rest.IndexOf('?');
        string to = Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
        string cc = "", subject = "", body = "";
        if (q >= 0)
            foreach (string pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq < 0) continue;
                string value = Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                switch (pair[..eq].ToLowerInvariant())
                {
                    case "cc": cc = value; break;
                    case "subject": subject = value; break;
                    case "body": body = value; break;
                }
            }
        return (to, cc, subject, body);
    }

    public static bool FixAndroidOCrash()
    {
        _ = Instance;
        return NativePlugin.CallStatic(FixCrashClass, "TryFix", true) is true;
    }
}
