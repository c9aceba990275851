using System.Globalization;
using System.Text.Json;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A dynamic link as the scripts describe it (a JSON object of text values).</summary>
public sealed record DynamicLinkComponents(
    string Url, string DomainUriPrefix,
    string? AndroidPackage, string AndroidFallbackUrl, int AndroidMinimumVersion,
    string? IosBundleId, string IosFallbackUrl, string IosCustomScheme, string IosMinimumVersion, string IosIPadFallbackUrl,
    string Title, string Description, string? ImageUrl);

/// <summary>
/// The scripts' Firebase facade on the scene object "Firebase". The service confirms its
/// dependencies first; on this platform it has none to confirm, so the check fails (told on the
/// main thread, as the service's own answer would be), the event, user and topic calls leave one
/// log line each, and a short link is answered "OnCreateDeepLink" with "error" 2 on a later frame.
/// </summary>
public sealed class FirebaseUtils : SingletonComponent<FirebaseUtils>
{
    public const string ObjectName = "Firebase";
    public const string Service = "FirebaseUtils";

    /// <summary>Set once the service's dependencies are confirmed; never on this platform.</summary>
    public static bool isSuccess;

    /// <summary>The instance on the scene object "Firebase", found or created.</summary>
    public static new FirebaseUtils Instance
    {
        get
        {
            if (IsValid) return instance!;
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
            return engine.FindFirst<FirebaseUtils>() ?? new SceneObject(engine, ObjectName).AddComponent<FirebaseUtils>();
        }
    }

    protected override void Initialize()
    {
        // The dependency check answers off the main thread; its answer is handled on it.
        string status = "Unavailable: the service is " + ServiceAnswers.NotOnThisPlatform;
        ServiceAnswers.OnMainThread("[" + Service + "] dependency check", () =>
            Logger.Log(string.Format("Could not resolve all Firebase dependencies: {0}", status)));
    }

    public static void FirebaseLoginEvent(string eventGroup, string eventValue) => Guarded("FirebaseLoginEvent");
    public static void FirebaseSignUpEvent(string eventGroup, string eventValue) => Guarded("FirebaseSignUpEvent");
    public static void FirebaseLogEvent(string eventName, string eventGroup, string value) => Guarded("FirebaseLogEvent");
    public static void FirebaseLogEvent(string eventName, string eventGroup, int value) => Guarded("FirebaseLogEvent");
    public static void FirebaseLogEvent(string eventName, string eventGroup, float value) => Guarded("FirebaseLogEvent");
    public static void LogEvent(string eventName, string jsonStr) => Guarded("LogEvent");
    public static void FirebaseCharge(float price, string currency) => Guarded("FirebaseCharge");
    public static void SetUserId(string userId) => Guarded("SetUserId");
    public static void FirebaseSubrise(string account) => Guarded("FirebaseSubrise");

    /// <summary>The link description of <paramref name="jsonData"/>; null (logged) when it is not a JSON object of texts.</summary>
    public static DynamicLinkComponents? CreateDynamicLinkComponents(string jsonData)
    {
        Dictionary<string, string>? d;
        try
        {
            d = JsonSerializer.Deserialize<Dictionary<string, string>>(jsonData ?? "");
        }
        catch (JsonException e)
        {
            Logger.Error("[" + Service + "] CreateDynamicLinkComponents: the description is not a JSON object of texts: " + e.Message);
            return null;
        }
        if (d is null)
        {
            Logger.Error("[" + Service + "] CreateDynamicLinkComponents: no description");
            return null;
        }
        string Get(string key) => d.TryGetValue(key, out var v) ? v ?? "" : "";
        string bundle = HostSettings.NativeLimits.BundleIdentifier;
        int.TryParse(Get("AndroidMinimumVersion"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int androidMin);
        string iosMin = Get("IOSMinimumVersion");
        bool ios = iosMin.Length > 0 && iosMin != "0";
        return new DynamicLinkComponents(
            Get("url"), Get("DomainUriPrefix"),
            androidMin > 0 ? bundle : null, Get("AndroidFallbackUrl"), Math.Max(0, androidMin),
            ios ? bundle : null, Get("IOSFallbackUrl"), Get("IOSCustomScheme"), ios ? iosMin : "", Get("IOSIPadFallbackUrl"),
            Get("Title"), Get("Description"), d.TryGetValue("ImageUrl", out var image) ? image : null);
    }

    /// <summary>Asks for a short link; the answer is "OnCreateDeepLink" on a later frame (here always the failure, "error" 2).</summary>
    public static void CreateAndDisplayShortLinkAsync(string jsonData)
    {
        var components = CreateDynamicLinkComponents(jsonData);
        string why = components is null ? "the link description is not valid" : "dynamic links are " + ServiceAnswers.NotOnThisPlatform;
        ServiceAnswers.OnMainThread("[" + Service + "] short link", () =>
        {
            Logger.Log(string.Format("Short link creation failed {0}", why));
            NativeUtils.Send(NativeEventConst.CREATE_DEEP_LINK, ("error", 2));
        });
    }

    private static void Guarded(string call)
    {
        if (!isSuccess) ServiceAnswers.NotStartedCall(Service, call);
    }

    internal static void Reset() => isSuccess = false;
}
