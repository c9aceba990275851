namespace Tessarin.TCP;

/// <summary>
/// The scripts' TCP client: one connection to the game server, packets queued on the main
/// thread, and a pump (<see cref="TickClient"/>) that turns transport events into handler calls
/// and hands queued packets to the transport, once per frame.
/// </summary>
public sealed class TcpClient
{
    private const string DisconnectText = "Disconnect";
    private static TcpClient? m_pInstance;

    /// <summary>The current connection; replaced by every connect, dropped by <see cref="disConnect"/>.</summary>
    internal static Client? client;

    public static bool IsEncrypt;
    public static string EncryptKey = "";

    /// <summary>Options for connections made from now on; the host's settings assign it.</summary>
    public static TransportSettings Settings { get; set; } = new();

    public TcpOutputDelegate? SendTcpHanler;
    public TcpInputDelegate? ReceiveTcpHanler;
    public TcpEventDelegate? TcpErrorHandler;
    public TcpEventDelegate? TcpConnectHandler;

    public string? ip;
    public int port = -1;

    private readonly Queue<OutputPacket> sendQueue = new();
    // What the queued packets hold: body capacity plus the per-packet overhead.
    private long _queuedBytes;
    private readonly List<OutputPacket> _handed = new();
    // Moves on whenever the current connection is dropped or replaced, so a drain can tell.
    private int _generation;
    private bool _pumping;

    public static TcpClient getInstance() => m_pInstance ??= new TcpClient();

    /// <summary>Closes any connection and forgets every piece of process-wide state, for tests.</summary>
    internal static void ResetForTests()
    {
        client?.Disconnect();
        client = null;
        m_pInstance = null;
        IsEncrypt = false;
        EncryptKey = "";
        Settings = new TransportSettings();
        OutputPacket.ResetIndexForTests();
    }

    /// <summary>Packets waiting for the pump.</summary>
    public int QueuedPacketCount => sendQueue.Count;

    /// <summary>What the packets waiting for the pump hold, counted as <see cref="TransportSettings.ClientSendQueueLimitBytes"/> counts it.</summary>
    public long QueuedPacketBytes => _queuedBytes;

    // The current connection's limits, fixed when it started; the next connection's before any.
    private static TransportSettings Limits => client?.ConnectionSettings ?? Settings;

    private static long QueueCost(OutputPacket pack) => pack.Body.Length + TransportSettings.FrameOverheadBytes;

    private void ClearSendQueue()
    {
        sendQueue.Clear();
        _queuedBytes = 0;
    }

    public void connectWithIP(string serverIP, int serverPort) => Connect(serverIP, serverPort);

    public void connectWithName(string serverName, int serverPort) => Connect(serverName, serverPort);

    private void Connect(string host, int serverPort)
    {
        IsEncrypt = false;
        ClearSendQueue();
        ip = host;
        port = serverPort;
        // The old connection goes first, with everything it still had queued.
        client?.Disconnect();
        _generation++;
        client = new Client(Settings.Clone());
        client.Connect(false, host, serverPort);
    }

    public void disConnect()
    {
        ClearSendQueue();
        if (client is null) return;
        client.Disconnect();
        client = null;
        _generation++;
    }

    public bool isConnected() => client is { } c && c.Connected;

    public static void send(int id) => send(new OutputPacket(id, 0, OutputPacket.DefaultPacketSize));

    public static void send(OutputPacket pack)
    {
        if (pack is null)
        {
            Logger.Error("[TCP]send refused: no packet");
            return;
        }
        if (!pack.IsFramable)
        {
            Logger.Error("[TCP]send refused: command id " + pack.RequestedCommandId + " is outside 1..65535");
            return;
        }
        if (pack.PacketLength > PacketFrame.MaxFrameSize)
        {
            Logger.Error("[TCP]send refused: command " + pack.CommandID + " makes a frame of " + pack.PacketLength +
                         " bytes, the limit is " + PacketFrame.MaxFrameSize);
            return;
        }
        getInstance().Queue(pack);
    }

    private void Queue(OutputPacket pack)
    {
        long cost = QueueCost(pack);
        long limit = Limits.ClientSendQueueLimitBytes;
        if (_queuedBytes + cost > limit)
        {
            Logger.Error("[TCP]send refused: command " + pack.CommandID + " does not fit the send queue, which holds " +
                         sendQueue.Count + " packets (" + _queuedBytes + " bytes, the limit is " + limit + ")");
            return;
        }
        _queuedBytes += cost;
        sendQueue.Enqueue(pack);
    }

    public static void sendPbf(int id, byte[] mes)
    {
        var body = mes ?? Array.Empty<byte>();
        int wireLength = IsEncrypt ? PayloadCipher.CipherLength(body.Length) : body.Length;
        if (wireLength > PacketFrame.MaxBodySize)
        {
            Logger.Error("[TCP]sendPbf refused: command " + id + " would send a body of " + wireLength +
                         " bytes, the limit is " + PacketFrame.MaxBodySize);
            return;
        }
        short mark = 0;
        if (IsEncrypt)
        {
            body = Encrypt(body, EncryptKey);
            mark = 1;
        }
        send(new OutputPacket(id, mark, body, body.Length + 28));
    }

    /// <summary>Switches the enciphering of <see cref="sendPbf"/> bodies; every connect switches it off.</summary>
    public static void SetEncrypt(bool encrypt, string key)
    {
        IsEncrypt = encrypt;
        EncryptKey = key ?? "";
        Logger.Log("[TCP]payload encryption " + (encrypt ? "on" : "off"));
    }

    public static byte[] Encrypt(byte[] bytes, string key) => PayloadCipher.Encrypt(bytes, key);

    /// <summary>
    /// The per-frame pump, main thread only: transport events in order, then queued packets.
    /// Safe to call every frame, with or without a connection, and from inside a handler (it does nothing there).
    /// </summary>
    public void TickClient()
    {
        if (_pumping || client is not { } c) return;
        _pumping = true;
        try
        {
            int generation = _generation;
            var limits = c.ConnectionSettings;
            int packets = 0;
            long bytes = 0;
            // Frames that arrived before the receive thread woke are taken too, not a frame later.
            while (DeliverQueued(c, generation, limits, ref packets, ref bytes) && c.ReadArrived()) { }
            // A handler that dropped or replaced the connection ended this drain.
            if (generation != _generation) return;
            SendQueued(c);
        }
        finally
        {
            _pumping = false;
        }
    }

    // Up to the frame's share of packets; the rest wait, in order, so a fast peer cannot hold the main thread.
    // True while some of the share is left and the connection is still the current one.
    private bool DeliverQueued(Client c, int generation, TransportSettings limits, ref int packets, ref long bytes)
    {
        while (true)
        {
            if (generation != _generation || packets >= limits.PumpMaxPacketsPerFrame || bytes >= limits.PumpMaxBytesPerFrame) return false;
            if (!c.GetNextMessage(out var message)) return true;
            switch (message.eventType)
            {
                case EventType.Disconnected:
                    RaiseError(DisconnectText);
                    break;
                case EventType.Data:
                    packets++;
                    bytes += message.data.Length;
                    if (!Deliver(message.data)) DropForProtocolError(c);
                    break;
                case EventType.Connected:
                    Raise(TcpConnectHandler, "", static (d, s) => d(s), nameof(TcpConnectHandler));
                    break;
            }
        }
    }

    private void SendQueued(Client c)
    {
        if (sendQueue.Count == 0 || !c.Connected) return;
        _handed.Clear();
        while (sendQueue.Count > 0)
        {
            var pack = sendQueue.Peek();
            // A refusal (the transport's queue is full) keeps the packet first for the next frame.
            if (!c.Enqueue(pack)) break;
            sendQueue.Dequeue();
            _queuedBytes -= QueueCost(pack);
            _handed.Add(pack);
        }
        if (_handed.Count == 0) return;
        // One wake-up for the whole batch, so the frames of one pump leave in one write.
        c.Flush();
        bool logged = Logger.IsOn(LogLevel.InformationLevel);
        foreach (var pack in _handed)
        {
            if (logged)
                Logger.Infor("[TCP]send packet success\nID" + pack.CommandID + "\tmsgLen = " + pack.PacketLength + "\tindex = " + pack.IndexID);
            Raise(SendTcpHanler, pack, static (d, p) => d(p), nameof(SendTcpHanler));
        }
        _handed.Clear();
    }

    /// <summary>Turns one received frame (without its length field) into a packet for the receive handler.</summary>
    public void ParseMessage(byte[] bytes) => Deliver(bytes);

    // False for bytes that are not a frame; the frame is then not delivered.
    private bool Deliver(byte[] bytes)
    {
        if (ReceiveTcpHanler is null) return true;
        InputPacket packet;
        try
        {
            packet = new InputPacket(bytes, bytes?.Length ?? 0, false);
        }
        catch (Exception e) when (e is PacketFormatException or ArgumentNullException)
        {
            Logger.Error("[TCP]protocol error in a received frame: " + e.Message);
            return false;
        }
        if (Logger.IsOn(LogLevel.InformationLevel))
            Logger.Infor("input packet command id : " + packet.CommandID + ". index:" + packet.IndexID);
        Raise(ReceiveTcpHanler, packet, static (d, p) => d(p), nameof(ReceiveTcpHanler));
        return true;
    }

    private void DropForProtocolError(Client c)
    {
        if (!ReferenceEquals(client, c)) return;
        c.Disconnect();
        client = null;
        _generation++;
        RaiseError(DisconnectText);
    }

    private void RaiseError(string text) => Raise(TcpErrorHandler, text, static (d, s) => d(s), nameof(TcpErrorHandler));

    // Each subscriber on its own: one that throws is logged and the others still hear the event.
    // The invocation list is walked in place, so raising allocates nothing.
    private static void Raise<TDelegate, TArg>(TDelegate? handler, TArg arg, Action<TDelegate, TArg> invoke, string name)
        where TDelegate : Delegate
    {
        if (handler is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                invoke(d, arg);
            }
            catch (Exception e)
            {
                Logger.Error("[TCP]" + name + " subscriber failed: " + e);
            }
        }
    }
}
