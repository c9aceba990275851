using System.Net.Sockets;

namespace Tessarin.TCP;

/// <summary>
/// One outgoing connection. Per connect one receive thread (connect, then read frames) and one
/// send thread; the main thread queues frames and polls events with <see cref="GetNextMessage"/>.
/// </summary>
public sealed class Client : Common
{
    private const int ConnectionId = 0;
    private Connection? _connection;
    private bool _sendQueueFullLogged;

    public Client() : this(new TransportSettings()) { }

    public Client(TransportSettings settings) : base(settings) { }

    /// <summary>Connected and not yet closed by either side.</summary>
    public bool Connected => _connection is { Open: true } c && !c.IsClosed && c.Socket.Connected;

    public bool Connecting => _connection?.Connecting ?? false;

    public int ReceiveQueueCount => _connection?.Received.Count ?? 0;

    /// <summary>Bytes of received frames waiting to be polled.</summary>
    public long ReceiveQueueBytes => _connection is { } c ? Interlocked.Read(ref c.ReceivedBytes) : 0;

    /// <summary>Bytes of frames waiting for the send thread.</summary>
    public long SendQueueBytes => _connection is { } c ? Interlocked.Read(ref c.OutgoingBytes) : 0;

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
        var c = new Connection(socket) { Connecting = true };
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
            c.Socket.NoDelay = NoDelay;
            c.Socket.SendTimeout = SendTimeout;
            Stream stream = new NetworkStream(c.Socket, ownsSocket: false);
            c.Stream = Settings.WrapStream?.Invoke(stream) ?? stream;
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

    private bool ConnectSocket(Connection c, string ip, int port)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(c.Closing.Token);
        timeout.CancelAfter(Settings.ConnectTimeoutMs);
        try
        {
            c.Socket.ConnectAsync(ip, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException) when (c.Closing.IsCancellationRequested)
        {
            return false; // disconnected while connecting
        }
        catch (OperationCanceledException)
        {
            LogConnectFailure(ip, port, "connect timed out after " + Settings.ConnectTimeoutMs + " ms");
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            // A socket closed by Disconnect fails its connect too; that needs no log.
            if (!c.Closing.IsCancellationRequested) LogConnectFailure(ip, port, e.Message);
        }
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
        if (!Connected)
        {
            Logger.Warning("Client.Send: not connected!");
            return false;
        }
        if (data.Length > MaxMessageSize)
        {
            Logger.Error("Client.Send: message too big: " + data.Length + ". Limit: " + MaxMessageSize);
            return false;
        }
        var c = _connection!;
        long queued = Interlocked.Read(ref c.OutgoingBytes);
        if (queued > 0 && queued + data.Length > Settings.SendQueueLimitBytes)
        {
            if (!_sendQueueFullLogged)
                Logger.Warning("Client.Send: send queue is full (" + queued + " bytes), frames wait until it drains.");
            _sendQueueFullLogged = true;
            return false;
        }
        _sendQueueFullLogged = false;
        Interlocked.Add(ref c.OutgoingBytes, data.Length);
        c.Outgoing.Enqueue(data);
        return true;
    }

    public void Flush() => _connection?.SendPending.Set();

    /// <summary>Closes the connection from the main thread; its threads end and queue one Disconnected.</summary>
    public void Disconnect()
    {
        var c = _connection;
        if (c is null) return;
        c.Connecting = false;
        c.Outgoing.Clear();
        Interlocked.Exchange(ref c.OutgoingBytes, 0);
        c.Close();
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
