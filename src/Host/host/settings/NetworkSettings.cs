using System.Text.Json.Serialization;
using Tessarin.TCP;

namespace Tessarin;

/// <summary>The game server connection's limits, far above normal play; the settings file can change them.</summary>
public sealed class NetworkSettings
{
    [JsonPropertyName("connectTimeoutSeconds")] public float ConnectTimeoutSeconds { get; set; } = 10f;
    [JsonPropertyName("sendTimeoutSeconds")] public float SendTimeoutSeconds { get; set; } = 5f;
    [JsonPropertyName("sendQueueLimitBytes")] public long SendQueueLimitBytes { get; set; } = 8 * 1024 * 1024;
    [JsonPropertyName("receiveQueueLimitBytes")] public long ReceiveQueueLimitBytes { get; set; } = 8 * 1024 * 1024;
    [JsonPropertyName("noDelay")] public bool NoDelay { get; set; } = true;

    /// <summary>The transport settings the TCP client starts its connections with.</summary>
    public TransportSettings ToTransport() => new()
    {
        ConnectTimeoutMs = (int)Math.Clamp(ConnectTimeoutSeconds * 1000, 1, int.MaxValue),
        SendTimeoutMs = (int)Math.Clamp(SendTimeoutSeconds * 1000, 1, int.MaxValue),
        SendQueueLimitBytes = Math.Max(65536, SendQueueLimitBytes),
        ReceiveQueueLimitBytes = Math.Max(65536, ReceiveQueueLimitBytes),
        NoDelay = NoDelay,
    };
}
