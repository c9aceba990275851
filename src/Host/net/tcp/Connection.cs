using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Tessarin.TCP;

/// <summary>
/// Everything of one connection attempt. Its two threads hold this object, never the
/// client's current one, so a thread of an old connection can only close its own socket.
/// </summary>
internal sealed class Connection
{
    private int _closed;
    private int _disconnectQueued;
    private volatile bool _connecting;
    private volatile bool _open;

    public Connection(Socket socket, TransportSettings settings)
    {
        Socket = socket;
        Settings = settings;
    }

    public Socket Socket { get; }
    public Stream? Stream { get; set; }

    /// <summary>The limits and options of this connection, taken when it started; nobody changes them.</summary>
    public TransportSettings Settings { get; }

    public ConcurrentQueue<Message> Received { get; } = new();
    /// <summary>Queued content bytes plus the overhead of each queued frame.</summary>
    public long ReceivedBytes;
    public int ReceivedFrames;
    /// <summary>Set while the received frames are within the limits.</summary>
    public ManualResetEventSlim Room { get; } = new(true);

    public OutgoingFrames Outgoing { get; } = new();

    /// <summary>
    /// Whether the main thread may read and write the socket itself, never waiting: it writes a
    /// flushed batch the socket takes at once, sparing the send thread's wake, and takes frames that
    /// arrived before the receive thread woke. A wrapped stream must see every byte, so then it never does.
    /// </summary>
    public bool DirectSocket => NonBlockingSocket.IsSupported && Settings.WrapStream is null;

    /// <summary>The framing of received bytes; set by the receive thread before <see cref="Open"/>.</summary>
    public FrameReader? Reader { get; set; }

    /// <summary>Held while reading the socket into <see cref="Received"/>, so frames are queued in the order they came.</summary>
    public object ReadLock { get; } = new();
    public ManualResetEventSlim SendPending { get; } = new(false);

    /// <summary>Cancelled once the connection is closing; wakes every wait of both threads.</summary>
    public CancellationTokenSource Closing { get; } = new();

    public Thread? ReceiveThread { get; set; }
    public Thread? SendThread { get; set; }

    public bool Connecting
    {
        get => _connecting;
        set => _connecting = value;
    }

    /// <summary>Connected and not yet closed.</summary>
    public bool Open
    {
        get => _open;
        set => _open = value;
    }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Closes the socket once; safe from any thread and after the threads ended.</summary>
    public void Close()
    {
        _open = false;
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { Closing.Cancel(); } catch (AggregateException) { }
        try { Socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        try { Stream?.Dispose(); } catch (IOException) { } catch (ObjectDisposedException) { }
        Socket.Dispose();
    }

    /// <summary>Queues the one <see cref="EventType.Disconnected"/> of this connection; it never waits for room.</summary>
    public void QueueDisconnected()
    {
        _open = false;
        if (Interlocked.Exchange(ref _disconnectQueued, 1) != 0) return;
        Received.Enqueue(new Message(0, EventType.Disconnected, Array.Empty<byte>()));
    }
}
