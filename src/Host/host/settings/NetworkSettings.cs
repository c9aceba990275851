using System.Text.Json.Serialization;
using Tessarin.TCP;

namespace Tessarin;

/// <summary>The game server connection's limits, far above normal play; the settings file can change them.</summary>
public sealed class NetworkSettings
{
    [JsonPropertyName("connectTimeoutSeconds")] public float ConnectTimeoutSeconds { get; set; } = 10f;
    [JsonPropertyName("sendTimeoutSeconds")] public float SendTimeoutSeconds { get; set; } = 5f;
    [JsonPropertyName("sendQueueLimitBytes")] public long SendQueueLimitBytes { get; set; } = 8 * 1024 * 1024;
    /// <summary>Received frames waiting for the pump, content plus a fixed cost per frame.</summary>
    [JsonPropertyName("receiveQueueLimitBytes")] public long ReceiveQueueLimitBytes { get; set; } = 8 * 1024 * 1024;
    [JsonPropertyName("receiveQueueLimitFrames")] public int ReceiveQueueLimitFrames { get; set; } = 131_072;
    /// <summary>Packets the scripts queued and the pump has not handed on, body capacity plus a fixed cost per packet.</summary>
    [JsonPropertyName("clientSendQueueLimitBytes")] public long ClientSendQueueLimitBytes { get; set; } = 16 * 1024 * 1024;
    [JsonPropertyName("pumpMaxPacketsPerFrame")] public int PumpMaxPacketsPerFrame { get; set; } = 4096;
    [JsonPropertyName("pumpMaxBytesPerFrame")] public long PumpMaxBytesPerFrame { get; set; } = 4 * 1024 * 1024;
    [JsonPropertyName("noDelay")] public bool NoDelay { get; set; } = true;
    /// <summary>Overtaken packets the round-trip sampler still waits for; further ones are given up, with a log line.</summary>
    [JsonPropertyName("rttDiscardLimit")] public int RttDiscardLimit { get; set; } = 5000;

    /// <summary>The transport settings the TCP client starts its connections with.</summary>
    public TransportSettings ToTransport() => new()
    {
        ConnectTimeoutMs = (int)Math.Clamp(ConnectTimeoutSeconds * 1000, 1, int.MaxValue),
        SendTimeoutMs = (int)Math.Clamp(SendTimeoutSeconds * 1000, 1, int.MaxValue),
        SendQueueLimitBytes = Math.Max(65536, SendQueueLimitBytes),
        ReceiveQueueLimitBytes = Math.Max(65536, ReceiveQueueLimitBytes),
        ReceiveQueueLimitFrames = Math.Max(16, ReceiveQueueLimitFrames),
        // Room for the largest packet a script can send.
        ClientSendQueueLimitBytes = Math.Max(128 * 1024, ClientSendQueueLimitBytes),
        PumpMaxPacketsPerFrame = Math.Max(1, PumpMaxPacketsPerFrame),
        PumpMaxBytesPerFrame = Math.Max(65536, PumpMaxBytesPerFrame),
        NoDelay = NoDelay,
    };
}
