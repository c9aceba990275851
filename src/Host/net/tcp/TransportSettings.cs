namespace Tessarin.TCP;

/// <summary>
/// Socket options and limits of one connection. The queue limits are far above what a game
/// sends or receives in a frame; they only bite when the other side or the main thread stalls.
/// </summary>
public sealed class TransportSettings
{
    /// <summary>Turns off small-write coalescing.</summary>
    public bool NoDelay { get; set; } = true;

    /// <summary>A write blocked this long ends the connection.</summary>
    public int SendTimeoutMs { get; set; } = 5000;

    /// <summary>Name resolution and connect together may take this long.</summary>
    public int ConnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Bytes of frames waiting for the send thread; beyond it <c>Send</c> refuses and the caller retries.</summary>
    public long SendQueueLimitBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Bytes of received frames not yet polled; beyond it the receive thread stops reading, so TCP pushes back.</summary>
    public long ReceiveQueueLimitBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Wraps the socket's stream, for tracing and tests; null leaves it as it is.</summary>
    public Func<Stream, Stream>? WrapStream { get; set; }

    public TransportSettings Clone() => (TransportSettings)MemberwiseClone();
}
