using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tessarin.TCP;

/// <summary>
/// One outgoing connection. Per connect one receive thread (connect, then read frames) and one
/// send thread; the main thread queues frames and polls events with <see cref="GetNextMessage"/>.
/// Where the socket allows calls that never wait, the main thread also writes what the socket
/// takes at once and reads what has already arrived, so a round trip needs no thread to wake;
/// whatever would wait is left to the two threads.
/// </summary>
public sealed class Client : Common
{
    private const int ConnectionId = 0;
    private Connection? _connection;
    private bool _sendQueueFullLogged;
    // The main thread's spent batch buffer, for its immediate writes.
    private byte[] _immediate = Array.Empty<byte>();

    public Client() : this(new TransportSettings()) { }

    public Client(TransportSettings settings) : base(settings) { }

    /// <summary>Connected and not yet closed by either side.</summary>
    public bool Connected => _connection is { Open: true } c && !c.IsClosed && c.Socket.Connected;

    public bool Connecting => _connection?.Connecting ?? false;

    public int ReceiveQueueCount => _connection?.Received.Count ?? 0;

    /// <summary>Received frames waiting to be polled, in content bytes plus <see cref="TransportSettings.FrameOverheadBytes"/> each.</summary>
    public long ReceiveQueueBytes => _connection is { } c ? Interlocked.Read(ref c.ReceivedBytes) : 0;

    /// <summary>Bytes of frames waiting for the send thread.</summary>
    public long SendQueueBytes => _connection?.Outgoing.Bytes ?? 0;

    /// <summary>The limits of the current connection, fixed when it started; <see cref="Common.Settings"/> before any.</summary>
    internal TransportSettings ConnectionSettings => _connection?.Settings ?? Settings;

    internal Connection? CurrentConnection => _connection;

    public void Connect(string ip, int port) => Connect(false, ip, port);

    public void Connect(bool ipv6, string ip, int port)
    {
        if (Connecting || Connected) return;
        var socket = ipv6 || Socket.OSSupportsIPv6
            ? new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The default family reaches IPv4 addresses too.
        if (!ipv6 && socket.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = true;
        var c = new Connection(socket, Settings.Clone()) { Connecting = true };
        // A fresh connection object: events and frames of an earlier connection are dropped with it.
        _connection = c;
        _sendQueueFullLogged = false;
        var thread = new Thread(() => ConnectProcedure(c, ip, port)) { IsBackground = true, Name = "tcp-receive" };
        c.ReceiveThread = thread;
        thread.Start();
    }

    private void ConnectProcedure(Connection c, string ip, int port)
    {
        try
        {
            if (!ConnectSocket(c, ip, port)) return;
            c.Connecting = false;
            c.Socket.NoDelay = c.Settings.NoDelay;
            c.Socket.SendTimeout = c.Settings.SendTimeoutMs;
            Stream stream = new NetworkStream(c.Socket, ownsSocket: false);
            c.Stream = c.Settings.WrapStream?.Invoke(stream) ?? stream;
            var sender = new Thread(() => SendLoop(ConnectionId, c)) { IsBackground = true, Name = "tcp-send" };
            c.SendThread = sender;
            sender.Start();
            ReceiveLoop(ConnectionId, c);
        }
        catch (Exception e) when (!c.Closing.IsCancellationRequested)
        {
            Logger.Error("Client Recv Exception: " + e.Message);
        }
        catch (Exception)
        {
            // Disconnected between the connect and the start of the loops: the socket is gone.
        }
        finally
        {
            c.Connecting = false;
            c.Close();
            // Every connection ends with exactly one Disconnected, whatever ended it.
            c.QueueDisconnected();
        }
    }

    // A blocking connect keeps the socket blocking. An asynchronous one would leave it
    // non-blocking for good, and every later read would wake through the runtime's socket thread.
    private static bool ConnectSocket(Connection c, string ip, int port)
    {
        int timeoutMs = c.Settings.ConnectTimeoutMs;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(c.Closing.Token);
        timeout.CancelAfter(timeoutMs);
        try
        {
            var addresses = IPAddress.TryParse(ip, out var literal)
                ? new[] { literal }
                : Dns.GetHostAddressesAsync(ip, timeout.Token).GetAwaiter().GetResult();
            // Closing the socket is what stops a blocking connect.
            using (timeout.Token.Register(static s => ((Socket)s!).Dispose(), c.Socket))
                c.Socket.Connect(addresses, port);
            if (!timeout.IsCancellationRequested) return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or OperationCanceledException)
        {
            if (!timeout.IsCancellationRequested)
            {
                LogConnectFailure(ip, port, e.Message);
                return false;
            }
        }
        // A socket closed by Disconnect fails its connect too; that needs no log.
        if (!c.Closing.IsCancellationRequested) LogConnectFailure(ip, port, "connect timed out after " + timeoutMs + " ms");
        return false;
    }

    private static void LogConnectFailure(string ip, int port, string reason) =>
        Logger.Log("Client Recv: failed to connect to ip=" + ip + " port=" + port + " reason=" + reason);

    /// <summary>Queues one frame and wakes the send thread.</summary>
    public bool Send(byte[] data)
    {
        if (!Enqueue(data)) return false;
        Flush();
        return true;
    }

    /// <summary>Queues one frame without waking the send thread; <see cref="Flush"/> sends the batch in one write.</summary>
    public bool Enqueue(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CanQueue(data.Length, out var c)) return false;
        return Queued(c, c.Outgoing.TryAppend(data, c.Settings.SendQueueLimitBytes));
    }

    /// <summary>Queues a packet's frame, encoded straight into the batch; the packet's id must be framable.</summary>
    internal bool Enqueue(OutputPacket packet)
    {
        if (!CanQueue(packet.PacketLength, out var c)) return false;
        return Queued(c, c.Outgoing.TryAppend(packet, c.Settings.SendQueueLimitBytes));
    }

    private bool CanQueue(int length, out Connection c)
    {
        c = _connection!;
        if (!Connected)
        {
            Logger.Warning("Client.Send: not connected!");
            return false;
        }
        if (length > MaxMessageSize)
        {
            Logger.Error("Client.Send: message too big: " + length + ". Limit: " + MaxMessageSize);
            return false;
        }
        return true;
    }

    private bool Queued(Connection c, bool appended)
    {
        if (appended)
        {
            _sendQueueFullLogged = false;
            return true;
        }
        if (!_sendQueueFullLogged)
            Logger.Warning("Client.Send: send queue is full (" + c.Outgoing.Bytes + " bytes), frames wait until it drains.");
        _sendQueueFullLogged = true;
        return false;
    }

    /// <summary>
    /// Sends what was queued. When the send thread is idle the main thread hands the batch to the
    /// socket itself, without waiting; whatever the socket does not take at once goes to the send thread.
    /// </summary>
    public void Flush()
    {
        var c = _connection;
        if (c is null) return;
        if (c.DirectSocket && !WriteNow(c)) return;
        c.SendPending.Set();
    }

    // False when nothing is left for the send thread.
    private bool WriteNow(Connection c)
    {
        int length = c.Outgoing.TakeForImmediateWrite(ref _immediate);
        if (length == 0) return true;
        int sent, error;
        try
        {
            sent = NonBlockingSocket.TrySend(c.Socket, _immediate.AsSpan(0, length), out error);
        }
        catch (ObjectDisposedException)
        {
            return false; // closed under us: the connection is ending anyway
        }
        if (sent < 0)
        {
            Logger.Log("Send: stream.Write exception: " + Marshal.GetPInvokeErrorMessage(error));
            c.Close();
            return false;
        }
        if (sent == length) return false;
        c.Outgoing.PutBack(_immediate.AsSpan(sent, length - sent));
        return true;
    }

    /// <summary>Closes the connection from the main thread; its threads end and queue one Disconnected.</summary>
    public void Disconnect()
    {
        var c = _connection;
        if (c is null) return;
        c.Connecting = false;
        c.Outgoing.Clear();
        c.Close();
    }

    /// <summary>
    /// Main thread: queues the frames that have arrived but that the receive thread has not yet
    /// taken, without waiting for it (or for anything). True when events are waiting afterwards.
    /// </summary>
    internal bool ReadArrived()
    {
        var c = _connection;
        if (c is not { Open: true, DirectSocket: true, Reader: { } reader } || !Monitor.TryEnter(c.ReadLock)) return false;
        FrameReader.Outcome outcome;
        try
        {
            outcome = reader.ReadAvailable(c);
        }
        finally
        {
            Monitor.Exit(c.ReadLock);
        }
        // The receive thread may be waiting for bytes that will never come: closing wakes it, and it queues the Disconnected.
        if (outcome == FrameReader.Outcome.Ended) c.Close();
        return !c.Received.IsEmpty;
    }

    public bool GetNextMessage(out Message message)
    {
        var c = _connection;
        if (c is not null) return TakeMessage(c, out message);
        message = default;
        return false;
    }

    /// <summary>Waits for both threads of the current connection to end, for tests and shutdown.</summary>
    internal bool WaitForThreads(TimeSpan timeout)
    {
        var c = _connection;
        if (c is null) return true;
        var deadline = DateTime.UtcNow + timeout;
        // The send thread is started by the receive thread, so it is known once that one ended.
        if (c.ReceiveThread is { } receiver && !receiver.Join(timeout)) return false;
        var left = deadline - DateTime.UtcNow;
        if (c.SendThread is { } sender && (left < TimeSpan.Zero || !sender.Join(left))) return false;
        return true;
    }
}
