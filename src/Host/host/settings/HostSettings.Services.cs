using System.Text.Json.Serialization;

namespace Tessarin;

/// <summary>Limits of the local event log and of log uploads; the settings file can change them.</summary>
public sealed class EventLogSettings
{
    /// <summary>Lines the scripts may queue between two writes; more are refused.</summary>
    [JsonPropertyName("cacheLineLimit")] public int CacheLineLimit { get; set; } = 4096;

    /// <summary>The most bytes one log upload may send.</summary>
    [JsonPropertyName("uploadMaxBytes")] public long UploadMaxBytes { get; set; } = 32L << 20;
}

public sealed partial class HostSettings
{
    [JsonPropertyName("eventLog")] public EventLogSettings EventLog { get; set; } = new();

    /// <summary>The event log limits in use; the defaults when the file set the section to null.</summary>
    public static EventLogSettings EventLogLimits => Current.EventLog ?? new EventLogSettings();
}
