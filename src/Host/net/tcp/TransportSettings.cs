namespace Tessarin.TCP;

/// <summary>
/// Socket options and limits of the game server connection. The limits are far above what a
/// game sends or receives in a frame; they only bite when the other side or the main thread
/// stalls, or when the peer is hostile. A connection reads them once, when it starts.
/// </summary>
public sealed class TransportSettings
{
    /// <summary>What a queued frame costs beyond its content (array and queue slot), counted against the byte limits.</summary>
    public const int FrameOverheadBytes = 64;

    /// <summary>Turns off small-write coalescing.</summary>
    public bool NoDelay { get; set; } = true;

    /// <summary>A write blocked this long ends the connection.</summary>
    public int SendTimeoutMs { get; set; } = 5000;

    /// <summary>Name resolution and connect together may take this long.</summary>
    public int ConnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Bytes of frames waiting for the send thread; beyond it <c>Send</c> refuses and the caller retries.</summary>
    public long SendQueueLimitBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// Received frames not yet polled, in content bytes plus <see cref="FrameOverheadBytes"/> each;
    /// beyond it the receive thread stops reading, so TCP pushes back.
    /// </summary>
    public long ReceiveQueueLimitBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Received frames not yet polled, by count; beyond it the receive thread stops reading too.</summary>
    public int ReceiveQueueLimitFrames { get; set; } = 131_072;

    /// <summary>
    /// Packets the scripts queued on the TCP client and the pump has not yet handed on, in body
    /// capacity plus <see cref="FrameOverheadBytes"/> each; beyond it a send is refused with an error log.
    /// </summary>
    public long ClientSendQueueLimitBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Received packets the pump delivers in one frame at most; the rest wait, in order, for the next.</summary>
    public int PumpMaxPacketsPerFrame { get; set; } = 4096;

    /// <summary>Content bytes the pump delivers in one frame at most (a frame always gets at least one packet).</summary>
    public long PumpMaxBytesPerFrame { get; set; } = 4 * 1024 * 1024;

    /// <summary>Wraps the socket's stream, for tracing and tests; null leaves it as it is.</summary>
    public Func<Stream, Stream>? WrapStream { get; set; }

    public TransportSettings Clone() => (TransportSettings)MemberwiseClone();
}
