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

    public void connectWithIP(string serverIP, int serverPort) => Connect(serverIP, serverPort);

    public void connectWithName(string serverName, int serverPort) => Connect(serverName, serverPort);

    private void Connect(string host, int serverPort)
    {
        IsEncrypt = false;
        sendQueue.Clear();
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
        sendQueue.Clear();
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
        getInstance().sendQueue.Enqueue(pack);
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
            while (generation == _generation && c.GetNextMessage(out var message))
            {
                switch (message.eventType)
                {
                    case EventType.Disconnected:
                        Raise(TcpErrorHandler, DisconnectText, nameof(TcpErrorHandler));
                        break;
                    case EventType.Data:
                        if (!Deliver(message.data)) DropForProtocolError(c);
                        break;
                    case EventType.Connected:
                        Raise(TcpConnectHandler, "", nameof(TcpConnectHandler));
                        break;
                }
            }
            // A handler that dropped or replaced the connection ended this drain.
            if (generation != _generation) return;
            SendQueued(c);
        }
        finally
        {
            _pumping = false;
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
            if (!c.Enqueue(pack.BufferData!)) break;
            sendQueue.Dequeue();
            _handed.Add(pack);
        }
        if (_handed.Count == 0) return;
        // One wake-up for the whole batch, so the frames of one pump leave in one write.
        c.Flush();
        foreach (var pack in _handed)
        {
            Logger.Infor("[TCP]send packet success\nID" + pack.CommandID + "\tmsgLen = " + pack.PacketLength + "\tindex = " + pack.IndexID);
            Raise(SendTcpHanler, pack, nameof(SendTcpHanler));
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
        Logger.Infor("input packet command id : " + packet.CommandID + ". index:" + packet.IndexID);
        Raise(ReceiveTcpHanler, packet, nameof(ReceiveTcpHanler));
        return true;
    }

    private void DropForProtocolError(Client c)
    {
        if (!ReferenceEquals(client, c)) return;
        c.Disconnect();
        client = null;
        _generation++;
        Raise(TcpErrorHandler, DisconnectText, nameof(TcpErrorHandler));
    }

    // Each subscriber on its own: one that throws is logged and the others still hear the event.
    private static void Raise<T>(Delegate? handler, T arg, string name)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                switch (d)
                {
                    case TcpEventDelegate e when arg is string s: e(s); break;
                    case TcpInputDelegate i when arg is InputPacket p: i(p); break;
                    case TcpOutputDelegate o when arg is OutputPacket p: o(p); break;
                }
            }
            catch (Exception e)
            {
                Logger.Error("[TCP]" + name + " subscriber failed: " + e);
            }
        }
    }
}
