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

/// <summary>The error pop-ups' queue and the network check's public host.</summary>
public sealed class DiagnosticsSettings
{
    /// <summary>Most error pop-ups waiting at once; more are dropped with a warning.</summary>
    [JsonPropertyName("logPopupQueueLimit")] public int LogPopupQueueLimit { get; set; } = 100;

    /// <summary>The well-known internet host the network check pings after the game's server; tests and dev runs name loopback.</summary>
    [JsonPropertyName("netCheckPublicHost")] public string NetCheckPublicHost { get; set; } = "www.google.com";
}
