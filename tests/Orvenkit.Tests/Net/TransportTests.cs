/*
 * Drives transport clients against the dev server, or against a RawPeer where the test must
 * control the bytes or the accept queue itself. A typical test connects, sends a command that
 * makes the server echo, flood or misbehave, and reads the resulting events from the client's
 * queue. After its 4-byte length prefix a frame holds a 10-byte header and the body, so an echo
 * with one body byte arrives as 11 bytes of data. Several tests compare log text, so rewording a
 * transport message breaks them.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Orvenkit.DevServer;
using Orvenkit.DevServer.Game;
using Tessarin.TCP;
using TcpClient = Tessarin.TCP.TcpClient;

namespace Orvenkit.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class TransportTests : TransportTestBase
{
    public TransportTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void LargestFrameIsAcceptedAndOneMoreByteEndsTheConnection()
    {
        var c = ConnectToServer();
        Assert.True(c.Send(Frame(DevCommands.SendLargestFrame)));
        var big = NextMessage(c);
        Assert.Equal(EventType.Data, big.eventType);
        // The receive limit counts what follows the length prefix: 65536 bytes pass, while a
        // prefix of 65537 ends the connection without a data event.
        Assert.Equal(65536, big.data.Length);

        Assert.True(c.Send(Frame(DevCommands.SendOversizedFrame)));
        var rest = UntilDisconnected(c);
        Assert.Equal(new[] { EventType.Disconnected }, rest.Select(m => m.eventType));
        Assert.Contains("ReadMessageBlocking: possible allocation attack with a header of: 65537 bytes.", Log.Errors);
        Assert.False(c.Connected);
    }

    [Fact]
    public void RefusedPortGivesOneDisconnectedAndNoConnected()
    {
        var c = NewClient();
        c.Connect("127.0.0.1", DevServerHost.FindRefusedPort());
        Assert.Equal(EventType.Disconnected, NextMessage(c).eventType);
        // With the threads ended nothing can queue another event, so the empty queue below proves
        // there was just one Disconnected.
        Assert.True(c.WaitForThreads(Deadline));
        Assert.False(c.GetNextMessage(out _));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("Client Recv: failed to connect to ip=127.0.0.1 port="));
    }

    [Fact]
    public void AHostNameIsResolvedThenConnectedAndAnUnknownOneFails()
    {
        var c = NewClient();
        c.Connect("localhost", Server.TcpPort);
        Assert.Equal(EventType.Connected, NextMessage(c).eventType);
        Assert.True(c.Send(Frame(DevCommands.Echo, new byte[] { 7 }, 31)));
        Assert.Equal(31, new InputPacket(NextMessage(c).data, 11, false).IndexID);

        var unknown = NewClient();
        // The .invalid domain is reserved and does not resolve, so this fails in the name lookup,
        // before there is an address to connect to.
        unknown.Connect("no-such-host.invalid", Server.TcpPort);
        Assert.Equal(new[] { EventType.Disconnected }, UntilDisconnected(unknown).Select(m => m.eventType));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("Client Recv: failed to connect to ip=no-such-host.invalid port="));
    }

    [Fact]
    public void ConnectThatHangsEndsAtTheConnectTimeOut()
    {
        // A listener whose accept queue is full drops new handshakes, so the connect hangs.
        using var peer = new RawPeer(backlog: 1);
        var fillers = new List<Socket>();
        var handshakes = new List<Task>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // The tasks are not awaited: some of these connects are meant to hang, and the
                // loop needs them started, not finished.
                handshakes.Add(s.ConnectAsync("127.0.0.1", peer.Port));
            }
            // Linux queues backlog + 1 handshakes; the rest wait, and so will ours.
            Assert.True(SpinWait.SpinUntil(() => handshakes.Count(t => t.IsCompletedSuccessfully) >= 2, Deadline));
            // 300 ms is far below the 10 second Deadline, so the test sees the transport's own
            // limit end the connect.
            var c = NewClient(new TransportSettings { ConnectTimeoutMs = 300 });
            c.Connect("127.0.0.1", peer.Port);
            var events = UntilDisconnected(c);
            Assert.Equal(new[] { EventType.Disconnected }, events.Select(m => m.eventType));
            Assert.Contains(Log.Lines, l => l.Text.Contains("reason=connect timed out after 300 ms"));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void PartialFrameIsNeverDelivered()
    {
        var c = ConnectToServer();
        c.Send(Frame(DevCommands.SendPartialFrameThenClose));
        Assert.Equal(new[] { EventType.Disconnected }, UntilDisconnected(c).Select(m => m.eventType));
    }

    /// <summary>
    /// The length includes the 10-byte header, so 9 is the largest value that is too short. The
    /// negative ones would slip past a check made against the upper limit alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void LengthShorterThanAHeaderIsAProtocolError(int length)
    {
        using var peer = new RawPeer();
        var c = NewClient();
        c.Connect("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        var good = Frame(4, new byte[] { 1, 2 });
        var bad = new byte[4 + 16];
        BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        // The good frame after the bad one must not arrive: once a length is wrong, the reader
        // cannot tell where the next frame begins.
        server.Send(good.Concat(bad).Concat(good).ToArray());

        var events = UntilDisconnected(c);
        Assert.Equal(new[] { EventType.Connected, EventType.Data, EventType.Disconnected }, events.Select(m => m.eventType));
        Assert.Equal(good[4..], events[1].data);
        Assert.Contains(Log.Errors, l => l.Contains("protocol error") && l.Contains(length.ToString()));
        Assert.True(c.WaitForThreads(Deadline));
    }

    [Fact]
    public void SendRefusesFramesAboveTheLimit()
    {
        var c = ConnectToServer();
        // The send limit counts the whole frame with its length prefix, unlike the receive limit.
        // A refused frame leaves the connection usable, as the echo below shows.
        Assert.False(c.Send(new byte[65537]));
        Assert.Contains("Client.Send: message too big: 65537. Limit: 65536", Log.Errors);

        // 65536 bytes go out: a frame of that size with the echo command comes back whole.
        var body = new byte[PacketFrame.MaxBodySize];
        // The fixed seed makes a failure repeatable, and random bytes reveal a shifted or swapped
        // part that a constant fill would hide.
        new Random(1).NextBytes(body);
        var frame = Frame(DevCommands.Echo, body, 77);
        Assert.Equal(65536, frame.Length);
        Assert.True(c.Send(frame));
        var echo = NextMessage(c);
        // The data arrives without the 4-byte prefix, so 65532 of the 65536 bytes are compared.
        Assert.Equal(frame[4..], echo.data);
    }

    [Fact]
    public void AfterDisconnectNothingIsConnectedOrSent()
    {
        var c = ConnectToServer();
        c.Disconnect();
        Assert.False(c.Connected);
        Assert.False(c.Send(Frame(DevCommands.Echo)));
        Assert.Contains(Log.Lines, l => l.Text == "Client.Send: not connected!");
        Assert.True(c.WaitForThreads(Deadline));
    }

    [Fact]
    public void ConnectWhileConnectedDoesNothing()
    {
        var c = ConnectToServer();
        c.Send(Frame(DevCommands.Echo, new byte[] { 42 }));
        // The echo must be queued before the second Connect, or its survival would prove nothing.
        Assert.True(SpinWait.SpinUntil(() => c.ReceiveQueueCount == 1, Deadline));
        int accepted = Server.Game.AcceptedCount;
        c.Connect("127.0.0.1", Server.TcpPort);
        Assert.Equal(EventType.Data, NextMessage(c).eventType); // the queued event stays
        Assert.Equal(accepted, Server.Game.AcceptedCount);
    }

    [Fact]
    public void ServerAnswersManyConnectionsAtOnce()
    {
        var clients = Enumerable.Range(0, 24).Select(_ => NewClient()).ToList();
        foreach (var c in clients) c.Connect("127.0.0.1", Server.TcpPort);
        foreach (var c in clients) Assert.Equal(EventType.Connected, NextMessage(c).eventType);
        // The clients are all connected before the first send, so 24 connections are open
        // together. Index 500 + i and body byte i expose a reply that reached the wrong client.
        for (int i = 0; i < clients.Count; i++) clients[i].Send(Frame(DevCommands.Echo, new[] { (byte)i }, 500 + i));
        for (int i = 0; i < clients.Count; i++)
        {
            var p = new InputPacket(NextMessage(clients[i]).data, 11, false);
            Assert.Equal((500 + i, (byte)i), (p.IndexID, p.Body[0]));
        }
    }

    [Fact]
    public void FloodIsHeldBackByTheReceiveLimitAndArrivesWholeAndInOrder()
    {
        const int limit = 64 * 1024, count = 3000, size = 4000;
        var c = ConnectToServer(new TransportSettings { ReceiveQueueLimitBytes = limit });
        c.Send(Frame(DevCommands.Flood, Floods.Body(count, size, close: true)));

        // Unpolled, the queue fills to the limit (plus the one frame that crossed it) and stays there.
        Assert.True(SpinWait.SpinUntil(() => c.ReceiveQueueBytes >= limit, Deadline));
        // A frame costs 4000 + 10 + 64 = 4074 bytes: 16 of them make 65184, still under 65536, and
        // the 17th brings 69258, inside the upper bound of 69610.
        Assert.InRange(c.ReceiveQueueBytes, limit, limit + size + 10 + TransportSettings.FrameOverheadBytes);

        var events = UntilDisconnected(c);
        var data = events.Where(m => m.eventType == EventType.Data).ToList();
        Assert.Equal(count, data.Count);
        for (int i = 0; i < count; i++)
            Assert.True(Floods.IsWhole(new InputPacket(data[i].data, data[i].data.Length, false), i, size), "frame " + i);
        Assert.Equal(EventType.Disconnected, events[^1].eventType);
        Assert.Equal(1, events.Count(m => m.eventType == EventType.Disconnected));
        Assert.Equal(0, c.ReceiveQueueBytes);
    }

    [Fact]
    public void ThreadsOfAClientDroppedWhileHeldBackStillEnd()
    {
        var c = ConnectToServer(new TransportSettings { ReceiveQueueLimitBytes = 16 * 1024 });
        c.Send(Frame(DevCommands.Flood, Floods.Body(2000, 4000)));
        // Nobody polls this client, so its receive thread waits for room that will not come.
        // Disconnect has to end that wait, or the check below runs into its deadline.
        Assert.True(SpinWait.SpinUntil(() => c.ReceiveQueueBytes >= 16 * 1024, Deadline));
        c.Disconnect();
        Assert.True(c.WaitForThreads(Deadline), "the transport threads did not end");
    }
}
