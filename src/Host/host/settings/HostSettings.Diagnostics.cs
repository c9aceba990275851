using System.Text.Json.Serialization;

namespace Tessarin;

public sealed partial class HostSettings
{
    private DiagnosticsSettings _diagnostics = new();

    [JsonPropertyName("diagnostics")]
    public DiagnosticsSettings Diagnostics
    {
        get => _diagnostics;
        set => _diagnostics = value ?? new DiagnosticsSettings();
    }
}

/// <summary>The error pop-ups' queue, the network check's public host and the developers' content server.</summary>
public sealed class DiagnosticsSettings
{
    /// <summary>Most error pop-ups waiting at once; more are dropped with a warning.</summary>
    [JsonPropertyName("logPopupQueueLimit")] public int LogPopupQueueLimit { get; set; } = 100;

    /// <summary>The well-known internet host the network check pings after the game's server; tests and dev runs name loopback.</summary>
    [JsonPropertyName("netCheckPublicHost")] public string NetCheckPublicHost { get; set; } = "www.google.com";

    /// <summary>The developers' content server in the local network (host and port) for local hotfix mode.</summary>
    [JsonPropertyName("localHotfixHost")] public string LocalHotfixHost { get; set; } = "127.0.0.1:6688";

    /// <summary>Developer runs only: switches local hotfix mode on (a store build ignores it).</summary>
    [JsonPropertyName("localHotfix")] public bool LocalHotfix { get; set; }

    /// <summary>The developer's project name, a folder level on the developer server.</summary>
    [JsonPropertyName("localHotfixProject")] public string LocalHotfixProject { get; set; } = "";

    /// <summary>In local hotfix mode, a file the dev tooling touches after publishing changes; empty for no hot reload.</summary>
    [JsonPropertyName("devReloadTrigger")] public string DevReloadTrigger { get; set; } = "";
}
