using System.Text.Json.Serialization;

namespace Tessarin;

/// <summary>Limits of what the platform plugin and the scripts can queue up; the settings file can change them.</summary>
public sealed class NativeSettings
{
    /// <summary>Plugin messages waiting for the main thread.</summary>
    [JsonPropertyName("pluginMessageQueueLimit")] public int PluginMessageQueueLimit { get; set; } = 256;

    /// <summary>Local notifications waiting for their time.</summary>
    [JsonPropertyName("localNotificationLimit")] public int LocalNotificationLimit { get; set; } = 64;

    /// <summary>The application's package name, which the store's score page is opened for.</summary>
    [JsonPropertyName("bundleIdentifier")] public string BundleIdentifier { get; set; } = "com.orvenkit.game";

    /// <summary>The largest picture file a pick or a photo may give.</summary>
    [JsonPropertyName("pickedImageLimitBytes")] public long PickedImageLimitBytes { get; set; } = 32L << 20;

    /// <summary>The Graph host the Facebook profile picture is fetched from.</summary>
    [JsonPropertyName("facebookGraphUrl")] public string FacebookGraphUrl { get; set; } = "https://graph.facebook.com";
}

public sealed partial class HostSettings
{
    [JsonPropertyName("native")] public NativeSettings Native { get; set; } = new();

    /// <summary>The native limits in use; the defaults when the file set the section to null.</summary>
    public static NativeSettings NativeLimits => Current.Native ?? new NativeSettings();
}
