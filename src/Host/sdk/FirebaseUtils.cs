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
/// The scripts' Firebase facade on the scene object "Firebase", over the plugin class
/// <see cref="ServicePlugins.Firebase"/>, whose answers are plugin messages to "Firebase" (so
/// they are handled on the main thread whatever thread the service used). The service confirms its
/// dependencies first ("OnDependencyStatus": "Available" or the reason); until then the event,
/// user and topic calls leave one log line each. A short link is answered "OnCreateDeepLink" on a
/// later frame: "url" with "error" 0, or "error" 1 (cancelled) or 2 (failed, always so here).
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

    public const string Available = "Available";

    internal static readonly IReadOnlyList<(string Method, Action<string> Handle)> Answers = new (string, Action<string>)[]
    {
        ("OnDependencyStatus", OnDependencyStatus), ("OnShortLink", OnShortLink), ("OnDynamicLink", OnDynamicLink),
    };

    private static int shortLinksWaiting;

    protected override void Initialize()
    {
        if (NativePlugin.CallStatic<bool>(ServicePlugins.Firebase, "CheckDependencies")) return;
        // Without the service its check fails; the answer is handled on a later frame, as the service's would be.
        ServiceAnswers.OnMainThread("[" + Service + "] dependency check", () => OnDependencyStatus("Unavailable: the service is " + ServiceAnswers.NotOnThisPlatform));
    }

    private static void OnDependencyStatus(string status)
    {
        if (status != Available)
        {
            Logger.Log(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        NativePlugin.CallStatic(ServicePlugins.Firebase, "ListenDynamicLinks");
        isSuccess = true;
    }

    public static void FirebaseLoginEvent(string eventGroup, string eventValue) => Event("FirebaseLoginEvent", "login", eventGroup, eventValue);
    public static void FirebaseSignUpEvent(string eventGroup, string eventValue) => Event("FirebaseSignUpEvent", "sign_up", eventGroup, eventValue);
    public static void FirebaseLogEvent(string eventName, string eventGroup, string value) => Event("FirebaseLogEvent", eventName, eventGroup, value);
    public static void FirebaseLogEvent(string eventName, string eventGroup, int value) => Event("FirebaseLogEvent", eventName, eventGroup, value);
    public static void FirebaseLogEvent(string eventName, string eventGroup, float value) => Event("FirebaseLogEvent", eventName, eventGroup, value);

    public static void LogEvent(string eventName, string jsonStr)
    {
        if (!Guarded("LogEvent")) return;
        if (string.IsNullOrEmpty(jsonStr))
        {
            Forward("LogEvent", eventName ?? "", new Dictionary<string, object?>());
            return;
        }
        if (JsonTexts.Strings(jsonStr) is not { } pairs)
        {
            Logger.Error("[" + Service + "] LogEvent " + eventName + ": the parameters are not a JSON object; the event is dropped");
            return;
        }
        Forward("LogEvent", eventName ?? "", pairs.ToDictionary(p => p.Key, p => (object?)p.Value));
    }

    public static void FirebaseCharge(float price, string currency)
    {
        if (Guarded("FirebaseCharge"))
            Forward("LogEvent", "purchase", new Dictionary<string, object?> { ["price"] = (double)price, ["item_brand"] = currency ?? "" });
    }

    public static void SetUserId(string userId)
    {
        if (Guarded("SetUserId")) Forward("SetUserId", userId ?? "");
    }

    public static void FirebaseSubrise(string account)
    {
        if (Guarded("FirebaseSubrise")) Forward("Subscribe", account ?? "");
    }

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
        if (components is not null && NativePlugin.CallStatic<bool>(ServicePlugins.Firebase, "CreateShortLink", components))
        {
            Interlocked.Increment(ref shortLinksWaiting);
            return;
        }
        string why = components is null ? "the link description is not valid" : "dynamic links are " + ServiceAnswers.NotOnThisPlatform;
        ServiceAnswers.OnMainThread("[" + Service + "] short link", () => ShortLinkFailed(why));
    }

    // {"url": link} on success, {"cancelled": true}, or {"error": reason}; one that cannot be read is a failure.
    private static void OnShortLink(string text)
    {
        if (Interlocked.Decrement(ref shortLinksWaiting) < 0)
        {
            Interlocked.Increment(ref shortLinksWaiting);
            Logger.Warning("[" + Service + "] OnShortLink answer dropped: no short link was asked for");
            return;
        }
        var answer = JsonTexts.Object(text);
        if (answer is null)
        {
            Logger.Warning("[" + Service + "] OnShortLink answer is not a JSON object");
            ShortLinkFailed("the answer could not be read");
        }
        else if (answer.GetValueOrDefault("cancelled") is true)
        {
            Logger.Log("Short link creation canceled");
            NativeUtils.Send(NativeEventConst.CREATE_DEEP_LINK, ("error", 1));
        }
        else if (answer.ContainsKey("error") || answer.GetValueOrDefault("url") is not string { Length: > 0 } url)
            ShortLinkFailed(JsonTexts.Text(answer.GetValueOrDefault("error")));
        else
            NativeUtils.Send(NativeEventConst.CREATE_DEEP_LINK, ("url", url), ("error", 0));
    }

    private static void ShortLinkFailed(string why)
    {
        Logger.Log(string.Format("Short link creation failed {0}", why));
        NativeUtils.Send(NativeEventConst.CREATE_DEEP_LINK, ("error", 2));
    }

    private static void OnDynamicLink(string url)
    {
        Logger.Log(string.Format("Received dynamic link {0}", url));
        NativeUtils.Send(NativeEventConst.RECEIVED_DEEP_LINK, ("url", url ?? ""));
    }

    private static void Event(string call, string name, string group, object value)
    {
        if (Guarded(call)) Forward("LogEvent", name ?? "", new Dictionary<string, object?> { [group ?? ""] = value });
    }

    private static void Forward(string method, params object?[] args) => NativePlugin.CallStatic(ServicePlugins.Firebase, method, args);

    private static bool Guarded(string call)
    {
        if (!isSuccess) ServiceAnswers.NotStartedCall(Service, call);
        return isSuccess;
    }

    internal static void Reset()
    {
        isSuccess = false;
        Interlocked.Exchange(ref shortLinksWaiting, 0);
    }
}
