/*
 * Runs the TCP client against the dev server over loopback, covering connects, encryption,
 * queueing, event order and the ways a connection ends. send and sendPbf only queue a packet; it
 * leaves, and events reach the handlers, when Host.Step runs TickClient through the base class.
 * Tests use StepUntil to let traffic flow, and WaitFor to let transport events pile up so that a
 * single step drains them together. RecordEvents turns handler calls into ordered texts, and the
 * server's list of received requests shows what crossed the wire.
 */
using Orvenkit.DevServer.Game;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class TcpClientTests : NetTestBase
{
    private const string Key = "0123456789abcdef";

    public TcpClientTests(DevServerFixture fixture) : base(fixture)
    {
        // The server needs the same key as the client to decipher bodies. It is set here because
        // the base constructor resets the server's scripts first.
        Server.Game.Options.EncryptKey = Key;
    }

    private GameRequest[] ReceivedBy(ushort cmd) => Server.Game.Received.Where(r => r.CommandId == cmd).ToArray();

    /// <summary>
    /// Tests that need an exact number check it after the wait, as this also holds when more
    /// requests have come in than asked for.
    /// </summary>
    private bool ServerGot(ushort cmd, int count) => ReceivedBy(cmd).Length >= count;

    [Fact]
    public void IsNotConnectedBeforeAnyConnectAndPumpsSafely()
    {
        Assert.False(Tcp.isConnected());
        Host.StepFrames(3);
        Assert.Equal(-1, Tcp.port);
    }

    /// <summary>
    /// Enciphered bodies are padded up to the next multiple of 16, and a body already on a multiple
    /// gains a whole block: 5 becomes 16, 16 becomes 32, and an empty body still sends 16.
    /// </summary>
    [Theory]
    [InlineData(5, 16)]
    [InlineData(16, 32)]
    [InlineData(0, 16)]
    [InlineData(20, 32)]
    public void EncryptionOnSendsEncipheredBodiesWithMarkOne(int plain, int wire)
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        // This has to follow the connect, which switches encryption off.
        TcpClient.SetEncrypt(true, Key);
        var body = Enumerable.Range(1, plain).Select(i => (byte)i).ToArray();
        TcpClient.sendPbf(DevCommands.Echo, body);
        Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 1)));
        var got = ReceivedBy(DevCommands.Echo).Single();
        Assert.Equal(1, got.MarkCode);
        Assert.Equal(wire, got.WireBodyLength);
        Assert.Equal(body, got.Body); // the server deciphered it
    }

    [Fact]
    public void EncryptionOffSendsTheBodyAsItIsAndEveryConnectSwitchesItOff()
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        TcpClient.sendPbf(DevCommands.Echo, new byte[20]);
        Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 1)));
        TcpClient.SetEncrypt(true, Key);
        // Without clearing, the "connect" text of the first connection would satisfy the next wait
        // at once.
        events.Clear();
        ConnectAndWait(events); // a new connection: encryption is off again
        Assert.False(TcpClient.IsEncrypt);
        // Only the switch is reset by a connect; the key stays stored.
        Assert.Equal(Key, TcpClient.EncryptKey);
        TcpClient.sendPbf(DevCommands.Echo, new byte[20]);
        Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 2)));
        Assert.All(ReceivedBy(DevCommands.Echo), r =>
        {
            Assert.Equal(0, r.MarkCode);
            Assert.Equal(20, r.WireBodyLength);
        });
    }

    [Fact]
    public void TheKeyTextIsNeverLogged()
    {
        const string secret = "s3cret-key-text!";
        const string badSecret = "not-a-good-key";
        var events = RecordEvents();
        ConnectAndWait(events);
        TcpClient.SetEncrypt(true, secret);
        TcpClient.sendPbf(DevCommands.Echo, new byte[3]);
        // A key of 14 characters is rejected with an exception, a path where the key text could
        // easily end up in a message. sendPbf passes the same exception on to its caller.
        Assert.Throws<ArgumentException>(() => TcpClient.Encrypt(new byte[3], badSecret));
        TcpClient.SetEncrypt(true, badSecret);
        Assert.Throws<ArgumentException>(() => TcpClient.sendPbf(DevCommands.Echo, new byte[3]));
        Host.StepFrames(2);
        // Guards the next check, which an empty log would pass without proving anything.
        Assert.NotEmpty(Log.Lines);
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(secret) || l.Text.Contains(badSecret));
    }

    /// <summary>
    /// The limit applies to the body as sent, after padding. 65519 rounds up to 65520 and fits,
    /// while 65520 is already a multiple of 16 and grows to 65536.
    /// </summary>
    [Theory]
    [InlineData(false, PacketFrame.MaxBodySize, true)]
    [InlineData(false, PacketFrame.MaxBodySize + 1, false)]
    [InlineData(true, 65519, true)]   // enciphered to 65520
    [InlineData(true, 65520, false)]  // enciphered to 65536: no longer fits
    public void BodiesWhoseFrameWouldPassTheLimitAreRefused(bool encrypt, int length, bool accepted)
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        if (encrypt) TcpClient.SetEncrypt(true, Key);
        TcpClient.sendPbf(DevCommands.Echo, new byte[length]);
        // No frame has been stepped since sendPbf, so an accepted packet is still in the queue and
        // a refused one was never added.
        Assert.Equal(accepted ? 1 : 0, Tcp.QueuedPacketCount);
        if (accepted)
        {
            Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 1)));
            Assert.True(StepUntil(() => events.Any(e => e.StartsWith("recv:"))));
        }
        else
        {
            Assert.Contains(Log.Errors, l => l.StartsWith("[TCP]sendPbf refused"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(65536)]
    [InlineData(70000)]
    public void CommandIdsOutsideTheFrameAreRefusedWhenQueued(int id)
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        TcpClient.send(id);
        TcpClient.sendPbf(id, new byte[2]);
        Assert.Equal(0, Tcp.QueuedPacketCount);
        // One error comes from send and one from sendPbf, so both entry points check the id.
        Assert.Equal(2, Log.Errors.Count(l => l.Contains("command id " + id + " is outside 1..65535")));
        TcpClient.send(DevCommands.Echo); // the queue is not blocked
        Assert.True(StepUntil(() => events.Contains("send:" + DevCommands.Echo)));
    }

    [Fact]
    public void PacketsQueuedBeforeAConnectAreDiscardedAndLaterOnesWaitInOrder()
    {
        var events = RecordEvents();
        for (int i = 0; i < 3; i++) TcpClient.send(DevCommands.Echo);
        Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
        // connectWithIP empties the queue before it returns. Packets queued from here on belong to
        // the new connection and wait until it is up.
        Assert.Equal(0, Tcp.QueuedPacketCount);
        var waiting = Enumerable.Range(0, 3).Select(_ => new OutputPacket(DevCommands.Echo, 0, 4)).ToArray();
        foreach (var p in waiting) TcpClient.send(p);
        Assert.True(StepUntil(() => events.Count(e => e.StartsWith("recv:")) == 3));
        Assert.Equal(waiting.Select(p => p.IndexID), ReceivedBy(DevCommands.Echo).Select(r => r.IndexId));
    }

    [Fact]
    public void ThreeFramesQueuedInOneFrameLeaveInOneWrite()
    {
        var streams = new List<CountingStream>();
        // The wrapper must be in place before the connect that creates the stream. The list is
        // locked because the callback may run on another thread than the test.
        TcpClient.Settings.WrapStream = s =>
        {
            var counted = new CountingStream(s);
            lock (streams) streams.Add(counted);
            return counted;
        };
        var events = RecordEvents();
        ConnectAndWait(events);
        var packets = new[] { 11, 12, 13 }.Select(n => new OutputPacket(DevCommands.Echo, 0, new[] { (byte)n }, 1)).ToArray();
        foreach (var p in packets) TcpClient.send(p);
        // A single step hands all three packets to the transport together, which lets it join them
        // into one write.
        Host.Step();
        Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 3)));
        Assert.Equal(1, streams.Single().Writes);
        Assert.Equal(packets.Select(p => p.IndexID), ReceivedBy(DevCommands.Echo).Select(r => r.IndexId));
        Assert.Equal(new[] { "send:1001", "send:1001", "send:1001" }, events.Where(e => e.StartsWith("send:")));
    }

    [Fact]
    public void PumpRaisesConnectThenReceivesBeforeAnySend()
    {
        Server.Game.OnConnected = async s =>
        {
            await s.SendAsync(5, 1, 0, 0, new byte[] { 1 });
            await s.SendAsync(6, 2, 0, 0, new byte[] { 2, 2 });
        };
        var events = RecordEvents();
        Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
        // The connect event takes a place in the receive queue too, hence 3 for two frames.
        // Connected must also be true, or the packet queued next could miss the one step that
        // follows.
        Assert.True(WaitFor(() => TcpClient.client!.ReceiveQueueCount == 3 && TcpClient.client.Connected));
        TcpClient.send(DevCommands.Echo);
        Host.Step();
        Assert.Equal(new[] { "connect", "recv:5:1:1", "recv:6:2:2", "send:1001" }, events);
    }

    [Fact]
    public void DisconnectRaisesNoErrorEvent()
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        // Kept so that the old transport can still be waited on after disConnect. Its threads must
        // have ended before the frames are stepped, or a late error event would go unseen.
        var transport = TcpClient.client!;
        Tcp.disConnect();
        Assert.False(Tcp.isConnected());
        Assert.True(transport.WaitForThreads(Deadline));
        Host.StepFrames(3);
        Assert.DoesNotContain(events, e => e.StartsWith("error:"));
    }

    [Fact]
    public void ServerClosingTheConnectionRaisesOneDisconnect()
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        Assert.True(Tcp.isConnected());
        TcpClient.send(DevCommands.Close);
        Assert.True(StepUntil(() => events.Contains("error:Disconnect")));
        // Further frames give a second disconnect event the chance to show up.
        Host.StepFrames(3);
        Assert.Single(events, "error:Disconnect");
        Assert.False(Tcp.isConnected());
    }

    [Fact]
    public void RefusedPortRaisesOneDisconnectAndNoConnect()
    {
        var events = RecordEvents();
        Tcp.connectWithIP("127.0.0.1", Orvenkit.DevServer.DevServerHost.FindRefusedPort());
        Assert.True(StepUntil(() => events.Count > 0));
        // Once the threads have ended nothing more can be queued, so the steps after this show the
        // complete list of events.
        Assert.True(TcpClient.client!.WaitForThreads(Deadline));
        Host.StepFrames(3);
        Assert.Equal(new[] { "error:Disconnect" }, events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlerThatDropsTheConnectionEndsTheDrain(bool reconnect)
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        var old = TcpClient.client!;
        int received = 0;
        // Acts on the first packet only, in the middle of a drain, while the other 19 are still
        // queued in the connection being dropped. None of them may reach a handler afterwards, not
        // even once a new connection is up.
        Tcp.ReceiveTcpHanler += _ =>
        {
            if (++received != 1) return;
            if (reconnect) Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
            else Tcp.disConnect();
        };
        TcpClient.sendPbf(DevCommands.Flood, Floods.Body(20, 8));
        // This step only sends the request; the replies are left for the step after the wait.
        Host.Step();
        // Every frame of the flood is waiting in the old connection before the pump sees any.
        Assert.True(WaitFor(() => old.ReceiveQueueCount >= 20));
        Host.Step();
        Assert.Equal(1, received);
        Assert.True(old.WaitForThreads(Deadline));
        if (reconnect) Assert.True(StepUntil(() => events.Count(e => e == "connect") == 2));
        Host.StepFrames(5);
        Assert.Equal(1, received);
        Assert.DoesNotContain(events, e => e.StartsWith("error:"));
        Assert.Equal(reconnect, Tcp.isConnected());
    }

    [Fact]
    public void ReconnectClosesTheOldConnectionFirst()
    {
        var events = RecordEvents();
        ConnectAndWait(events);
        // The server registers a session in its own time, so the test waits before reading its id.
        Assert.True(WaitFor(() => Server.Game.Sessions.Count == 1));
        int firstSession = Server.Game.Sessions.Keys.Single();
        TcpClient.send(DevCommands.Echo); // queued for the old connection: dropped with it
        ConnectAndWait(events);
        // A count of 1 without the first id means that the old session is gone and the new one has
        // taken its place.
        Assert.True(WaitFor(() => Server.Game.Sessions.Count == 1 && !Server.Game.Sessions.ContainsKey(firstSession)));
        Host.StepFrames(3);
        Assert.Empty(ReceivedBy(DevCommands.Echo));
        Assert.DoesNotContain(events, e => e.StartsWith("error:"));
    }

    [Fact]
    public void ServerThatNeverReadsEndsInTheSendTimeOut()
    {
        TcpClient.Settings.SendTimeoutMs = 300;
        TcpClient.Settings.SendQueueLimitBytes = 256 * 1024;
        var events = RecordEvents();
        ConnectAndWait(events);
        TcpClient.send(DevCommands.StopReading);
        var body = new byte[PacketFrame.MaxBodySize];
        long mostQueued = 0;
        // The condition also does the work: before each step it tops the client's queue up to 8
        // packets and samples the transport's queue. Once the server stops reading, the socket
        // buffers fill, a write blocks, and after 300 ms it fails and ends the connection.
        bool ended = StepUntil(() =>
        {
            while (Tcp.QueuedPacketCount < 8) TcpClient.sendPbf(DevCommands.Echo, body);
            mostQueued = Math.Max(mostQueued, TcpClient.client!.SendQueueBytes);
            return events.Contains("error:Disconnect");
        }, TimeSpan.FromSeconds(20));
        Assert.True(ended, "the blocked write never timed out");
        // The transport's queue stayed within its limit; the rest waited in the client's queue.
        Assert.InRange(mostQueued, 1, 256 * 1024);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("Client.Send: send queue is full"));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("Send: stream.Write exception: "));
        Assert.Single(events, "error:Disconnect");
        Assert.True(TcpClient.client!.WaitForThreads(Deadline));
    }

    /// <summary>
    /// RecordEvents is avoided here because it would subscribe to ReceiveTcpHanler. Without a
    /// subscriber even the "input packet" log line is left out.
    /// </summary>
    [Fact]
    public void FramesWithoutAReceiveSubscriberAreDroppedSilently()
    {
        var connected = false;
        Tcp.TcpConnectHandler += _ => connected = true;
        Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
        Assert.True(StepUntil(() => connected));
        TcpClient.send(DevCommands.Echo);
        Assert.True(StepUntil(() => ServerGot(DevCommands.Echo, 1) && TcpClient.client!.ReceiveQueueCount == 0));
        Host.StepFrames(3);
        Assert.Empty(Log.Errors);
        Assert.DoesNotContain(Log.Lines, l => l.Text.StartsWith("input packet"));
    }

    [Fact]
    public void ReceivedPacketsArriveWithTheirHeaderAndAreLogged()
    {
        var got = new List<InputPacket>();
        Tcp.ReceiveTcpHanler += got.Add;
        var events = RecordEvents();
        ConnectAndWait(events);
        // The body holds a little-endian count of 3 and then "abc", laid out by hand because
        // ReadString expects that order and WriteString produces the other. The logged length is
        // 14 + 7 = 21.
        var sent = new OutputPacket(DevCommands.Echo, 0, new byte[] { 3, 0, 0, 0, 0x61, 0x62, 0x63 }, 7);
        TcpClient.send(sent);
        Assert.True(StepUntil(() => got.Count == 1));
        Assert.Equal(sent.IndexID, got[0].IndexID);
        Assert.Equal("abc", got[0].ReadString());
        Assert.Contains(Log.Lines, l => l.Text == "input packet command id : 1001. index:" + sent.IndexID);
        Assert.Contains(Log.Lines, l => l.Text == "[TCP]send packet success\nID1001\tmsgLen = 21\tindex = " + sent.IndexID);
    }

    [Fact]
    public void ASubscriberThatThrowsIsLoggedAndTheNextOneStillRuns()
    {
        var events = RecordEvents();
        // The throwing handler is placed in front of the recorder. A plain multicast call would
        // stop at the exception, so the wait for "connect" succeeds only if subscribers are called
        // one by one.
        Tcp.TcpConnectHandler = (TcpEventDelegate)(_ => throw new InvalidOperationException("boom")) + Tcp.TcpConnectHandler;
        ConnectAndWait(events);
        Assert.Contains(Log.Errors, l => l.Contains("TcpConnectHandler subscriber failed") && l.Contains("boom"));
    }

    /// <summary>
    /// Five bytes are fewer than a header, and null is no frame at all; each logs one protocol
    /// error and reaches no subscriber. No connection is needed for this.
    /// </summary>
    [Fact]
    public void ABadFrameGivenToParseMessageIsLoggedNotThrown()
    {
        var got = new List<InputPacket>();
        Tcp.ReceiveTcpHanler += got.Add;
        Tcp.ParseMessage(new byte[5]);
        Tcp.ParseMessage(null!);
        Assert.Empty(got);
        Assert.Equal(2, Log.Errors.Count(l => l.StartsWith("[TCP]protocol error")));
    }

    [Fact]
    public void APumpCalledFromAHandlerDoesNothing()
    {
        var events = RecordEvents();
        int nested = 0;
        Tcp.ReceiveTcpHanler += _ =>
        {
            nested++;
            // The outer pump is still handing out a packet here. If the inner call were to drain
            // as well, handlers would run inside one another; instead it returns, and each of the
            // two echoes is delivered once.
            Tcp.TickClient();
        };
        ConnectAndWait(events);
        TcpClient.send(DevCommands.Echo);
        TcpClient.send(DevCommands.Echo);
        Assert.True(StepUntil(() => nested == 2));
        Assert.Equal(2, events.Count(e => e.StartsWith("recv:")));
    }
}
