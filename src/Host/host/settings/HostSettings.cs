using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tessarin;

/// <summary>
/// The build settings: service addresses, the outside services' ids and keys, and download
/// limits, read from "host.settings.json" beside the program. A missing or unreadable file is
/// logged and leaves every value empty (services without an id do not start); a value of the
/// wrong form is logged as a warning and kept.
/// </summary>
public sealed partial class HostSettings
{
    public const string FileName = "host.settings.json";

    private static HostSettings? s_current;

    /// <summary>Host name of the game's API service, the default host of the hot-update address.</summary>
    [JsonPropertyName("hotUpdateUrlHost")] public string HotUpdateUrlHost { get; set; } = "";

    /// <summary>HTTPS address of the redirect record on the configuration CDN.</summary>
    [JsonPropertyName("cdnHotUpdateUrl")] public string CdnHotUpdateUrl { get; set; } = "";

    /// <summary>The local developer web server, ending in "/".</summary>
    [JsonPropertyName("webUrl")] public string WebUrl { get; set; } = "";

    [JsonPropertyName("bundleExtension")] public string BundleExtension { get; set; } = "";

    /// <summary>Seconds a download may go without a byte before it fails.</summary>
    [JsonPropertyName("downloadIdleTimeoutSeconds")] public float DownloadIdleTimeoutSeconds { get; set; } = 30f;

    [JsonPropertyName("services")] public ServiceIds Services { get; set; } = new();

    [JsonPropertyName("network")] public NetworkSettings Network { get; set; } = new();

    /// <summary>How much one archive may unpack to, so a hostile archive cannot fill the disk.</summary>
    [JsonPropertyName("archiveMaxExpandedBytes")] public long ArchiveMaxExpandedBytes { get; set; } = 4L << 30;

    /// <summary>Most seconds of audio a received voice message may decode to; longer ones are refused.</summary>
    [JsonPropertyName("voiceMaxMessageSeconds")] public int VoiceMaxMessageSeconds { get; set; } = 120;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The settings in use: the default file, read on first use, unless replaced.</summary>
    public static HostSettings Current
    {
        get => s_current ??= Load(DefaultPath, OverlayPath);
        set => s_current = value;
    }

    /// <summary>The settings of <paramref name="path"/>, with the members of <paramref name="overlayPath"/> (when given) laid over them.</summary>
    public static HostSettings Load(string path, string? overlayPath = null)
    {
        HostSettings settings;
        try
        {
            string text = File.ReadAllText(path);
            if (overlayPath is not null) text = WithOverlay(text, overlayPath);
            settings = JsonSerializer.Deserialize<HostSettings>(text, JsonOptions)
                       ?? throw new JsonException("the settings are null");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.Error("Host settings " + path + " could not be read, services stay unconfigured: " + e.Message);
            return new HostSettings();
        }
        settings.Services ??= new ServiceIds();
        settings.Network ??= new NetworkSettings();
        foreach (string problem in settings.Validate()) Logger.Warning("Host settings " + path + ": " + problem);
        return settings;
    }

    /// <summary>A line for every value that does not have its expected form; empty ids are allowed.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        void Check(string name, string? value, string pattern, string form, bool required = false)
        {
            if (string.IsNullOrEmpty(value))
            {
                if (required) problems.Add(name + " is empty");
                return;
            }
            if (!Regex.IsMatch(value, pattern)) problems.Add(name + " should be " + form);
        }
        var s = Services;
        Check("hotUpdateUrlHost", HotUpdateUrlHost, @"^[A-Za-z0-9]([A-Za-z0-9.-]*[A-Za-z0-9])?(:\d{1,5})?$", "a host name", required: true);
        Check("cdnHotUpdateUrl", CdnHotUpdateUrl, @"^https://[A-Za-z0-9.-]+(:\d{1,5})?/(.*/)?game_config/th_hot_update_url$", "an https address ending in game_config/th_hot_update_url", required: true);
        Check("webUrl", WebUrl, @"^http://(127\.0\.0\.1|localhost):6688/(.*/)?$", "a loopback address on port 6688 ending in /");
        Check("bundleExtension", BundleExtension, @"^\.[A-Za-z0-9]+$", "a file extension with its dot");
        if (!(DownloadIdleTimeoutSeconds > 0)) problems.Add("downloadIdleTimeoutSeconds should be above 0");
        ValidateDownloads(problems);
        Check("talkingDataChannel", s.TalkingDataChannel, "^[A-Za-z]{11}$", "11 letters");
        Check("talkingDataAppId", s.TalkingDataAppId, "^[0-9A-F]{32}$", "32 upper-case hexadecimal characters");
        Check("buglyAppIdAndroid", s.BuglyAppIdAndroid, "^[0-9a-f]{10}$", "10 lower-case hexadecimal characters");
        Check("buglyAppIdIos", s.BuglyAppIdIos, "^[0-9a-f]{10}$", "10 lower-case hexadecimal characters");
        Check("oneSignalAppId", s.OneSignalAppId, "^[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}$", "a UUID");
        Check("chatAppKey", s.ChatAppKey, @"^\S{44}$", "44 characters");
        Check("chatDomain", s.ChatDomain, @"^(?=.{18}$)[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$", "a domain of 18 characters");
        Check("chatAppId", s.ChatAppId, @"^\S{53}$", "53 characters");
        Check("lineChannelId", s.LineChannelId, "^[0-9]{10}$", "10 digits");
        Check("adMobUnitId", s.AdMobUnitId, "^ca-app-pub-[0-9]{16}/[0-9]{10}$", "an ad unit id of 38 characters");
        Check("appsFlyerDevKey", s.AppsFlyerDevKey, "^[A-Za-z0-9]{22}$", "22 letters and digits");
        Check("umengAppKey", s.UmengAppKey, "^[0-9a-f]{24}$", "24 lower-case hexadecimal characters");
        Check("umengChannelId", s.UmengChannelId, "^[A-Za-z]{11}$", "11 letters");
        Check("topOnAppId", s.TopOnAppId, "^[0-9a-f]{14}$", "14 lower-case hexadecimal characters");
        Check("topOnAppKey", s.TopOnAppKey, "^[0-9a-f]{32}$", "32 lower-case hexadecimal characters");
        Check("topOnChannelId", s.TopOnChannelId, "^[A-Za-z]{10}$", "10 letters");
        Check("adjustAppToken", s.AdjustAppToken, "^[A-Za-z0-9]{12}$", "12 letters and digits");
        return problems;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };
}
