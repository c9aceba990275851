/*
 * Exercises the transport's limits from two sides: real clients that ask the dev server for floods
 * or echoes, and a bare OutgoingFrames driven step by step without a socket. The receive tests
 * leave a client unpolled until its queue stops growing, then check counts that hold still because
 * the receive thread is waiting. The send tests check the byte count and byte order across
 * appends, takes and clears. The rest cover which socket path a connection picks and how host
 * settings become transport settings.
 */
using Orvenkit.DevServer.Game;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

/// <summary>The transport's limits: what the receive queue counts, when they are read, and the send side's byte count.</summary>
[Collection(NetCollection.Name)]
public sealed class TransportLimitTests : TransportTestBase
{
    public TransportLimitTests(DevServerFixture fixture) : base(fixture) { }

    // Once past a limit the receive thread waits for room: the queue no longer grows.
    private static void WaitUntilHeld(Client c, Func<Client, bool> full) =>
        Assert.True(SpinWait.SpinUntil(() => full(c), Deadline), "the queue never reached its limit");

    /// <summary>
    /// expectedFrames is the highest count that stays within the limit. An empty frame costs 10 + 0
    /// + 64 = 74 bytes, so 885 frames take 65490 bytes and the next brings 65564, past 65536. With
    /// 1000-byte bodies 501 frames cost 538074 bytes, far below 64 MB, so there the frame limit
    /// stops the thread.
    /// </summary>
    [Theory]
    // Empty frames by bytes: counted with their overhead they stop near 64 KB / 74, not 64 KB / 10.
    [InlineData(64 * 1024, 1_000_000, 0, 64 * 1024 / 74, false)]
    // By count: the byte limit is far away, the frame limit holds.
    [InlineData(64L * 1024 * 1024, 500, 0, 500, false)]
    [InlineData(64L * 1024 * 1024, 500, 1000, 500, false)]
    // The same through a wrapped stream, which the receive thread reads blocking.
    [InlineData(64 * 1024, 1_000_000, 0, 64 * 1024 / 74, true)]
    [InlineData(64L * 1024 * 1024, 500, 1000, 500, true)]
    public void TheReceiveQueueHoldsBackByBytesWithTheFrameCostAndByCount(long limitBytes, int limitFrames, int size, int expectedFrames, bool wrapped)
    {
        var c = ConnectToServer(new TransportSettings
        {
            ReceiveQueueLimitBytes = limitBytes, ReceiveQueueLimitFrames = limitFrames, WrapStream = wrapped ? s => s : null,
        });
        // With close: true the server hangs up after the last frame, which gives the polling loop
        // below its end.
        c.Send(Frame(DevCommands.FloodPacked, Floods.Body(20_000, size, close: true)));
        WaitUntilHeld(c, x => x.ReceiveQueueBytes > limitBytes || x.ReceiveQueueCount > limitFrames);
        // The frame that crossed the limit is queued, then reading stops.
        Assert.InRange(c.ReceiveQueueCount, expectedFrames, expectedFrames + 1);
        // The two properties are read one after the other, so this equality needs the receive
        // thread to be standing still.
        Assert.Equal(c.ReceiveQueueCount * (10L + size + TransportSettings.FrameOverheadBytes), c.ReceiveQueueBytes);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("ReceiveLoop: receive queue is full ("));

        // Polling makes room; everything arrives, whole and in order.
        int next = 0;
        while (true)
        {
            // The lambda captures m, and the compiler does not count the out assignment made in
            // there, so m needs a value first.
            Message m = default;
            Assert.True(SpinWait.SpinUntil(() => c.GetNextMessage(out m), Deadline), "the flood stopped at " + next);
            if (m.eventType == EventType.Disconnected) break;
            Assert.True(Floods.IsWhole(new InputPacket(m.data, m.data.Length, false), next, size), "frame " + next);
            next++;
        }
        Assert.Equal(20_000, next);
        Assert.Equal((0, 0L), (c.ReceiveQueueCount, c.ReceiveQueueBytes));
    }

    [Fact]
    public void ARunningConnectionKeepsTheLimitsItStartedWith()
    {
        var settings = new TransportSettings { ReceiveQueueLimitBytes = 4 * 1024 * 1024 };
        var c = ConnectToServer(settings);
        settings.ReceiveQueueLimitBytes = 16 * 1024; // read by the next connection only
        // These frames cost 100 * 4074 = 407400 bytes: within the 4 MB the connection started
        // with, but far past the new 16 KB.
        c.Send(Frame(DevCommands.FloodPacked, Floods.Body(100, 4000)));
        Assert.True(SpinWait.SpinUntil(() => c.ReceiveQueueCount == 100, Deadline), "the old limit held the flood back");

        c.Disconnect();
        Assert.True(c.WaitForThreads(Deadline));
        c.Connect("127.0.0.1", Server.TcpPort);
        // Other events taken on the way to Connected are thrown away here, so the second flood is
        // counted without leftovers of the first.
        Assert.True(SpinWait.SpinUntil(() => c.GetNextMessage(out var m) && m.eventType == EventType.Connected, Deadline));
        c.Send(Frame(DevCommands.FloodPacked, Floods.Body(100, 4000)));
        WaitUntilHeld(c, x => x.ReceiveQueueBytes > 16 * 1024);
        // Four frames cost 16296 bytes and fit in 16384; the fifth brings 20370 and crosses it.
        Assert.InRange(c.ReceiveQueueCount, 4, 5);
    }

    [Fact]
    public void TheOutgoingByteCountStaysTrueWhenADisconnectRacesTheSendThread()
    {
        var frame = Frame(DevCommands.Echo, new byte[32 * 1024]);
        for (int round = 0; round < 40; round++)
        {
            // A wrapped stream keeps every write on the send thread, which is what races here.
            var c = ConnectToServer(new TransportSettings { WrapStream = s => s });
            // Sixteen frames of 32782 bytes make about half a megabyte, which gives the disconnect
            // a chance to land while they are being written.
            for (int i = 0; i < 16; i++) c.Enqueue(frame);
            c.Flush();
            // The send thread is taking or writing the batch while the main thread drops it.
            c.Disconnect();
            Assert.True(c.WaitForThreads(Deadline));
            // Zero is right however the race went: a batch counted off by both the take and the
            // clear would end below it, a missed one above.
            Assert.Equal(0, c.SendQueueBytes);
        }
    }

    [Fact]
    public void EveryOrderOfAppendTakeAndClearLeavesATrueCount()
    {
        var frame = new byte[100];
        var buffer = Array.Empty<byte>();
        var steps = new Dictionary<string, Action<OutgoingFrames>>
        {
            ["append"] = q => q.TryAppend(frame, long.MaxValue),
            ["take"] = q => q.TakeAll(ref buffer),
            ["done"] = q => q.WriteDone(),
            ["clear"] = q => q.Clear(),
        };
        var orders = new[]
        {
            "append take clear", "append clear take", "append take append clear done", "clear take append append",
        };
        foreach (var order in orders)
        {
            var q = new OutgoingFrames();
            int expected = 0;
            foreach (var step in order.Split(' '))
            {
                steps[step](q);
                // Done leaves the count alone, since take has already counted the batch off. So
                // "append take append clear done" runs 100, 0, 100, 0, 0.
                expected = step switch { "append" => expected + 100, "take" or "clear" => 0, _ => expected };
                Assert.Equal(expected, q.Bytes);
            }
        }
    }

    [Fact]
    public void AnImmediateWriteNeverOvertakesTheSendThreadAndItsRestGoesFirst()
    {
        var q = new OutgoingFrames();
        byte[] main = Array.Empty<byte>(), sender = Array.Empty<byte>();
        q.TryAppend(new byte[] { 1, 2, 3 }, long.MaxValue);
        Assert.Equal(3, q.TakeAll(ref sender)); // the send thread holds a batch
        q.TryAppend(new byte[] { 4 }, long.MaxValue);
        // Bytes 1 to 3 are not marked as written yet, so writing now could put 4 in front of them;
        // 0 means nothing was taken.
        Assert.Equal(0, q.TakeForImmediateWrite(ref main));
        q.WriteDone();

        Assert.Equal(1, q.TakeForImmediateWrite(ref main));
        q.TryAppend(new byte[] { 9 }, long.MaxValue);
        // Bytes 5 and 6 play the unsent rest of a partial write. They are older than 9 in the
        // stream, so they must leave before it.
        q.PutBack(new byte[] { 5, 6 });
        Assert.Equal(3, q.TakeAll(ref sender));
        Assert.Equal(new byte[] { 5, 6, 9 }, sender[..3]);
    }

    [Fact]
    public void OnLinuxTheMainThreadMayTouchTheSocketUnlessTheStreamIsWrapped()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NonBlockingSocket.IsSupported);
        var direct = ConnectToServer(new TransportSettings());
        // A wrapper that returns the same stream still counts as wrapped: it is the delegate being
        // set that matters.
        var wrapped = ConnectToServer(new TransportSettings { WrapStream = s => s });
        Assert.Equal(OperatingSystem.IsLinux(), direct.CurrentConnection!.DirectSocket);
        Assert.False(wrapped.CurrentConnection!.DirectSocket);
    }

    [Fact]
    public void TheShippedSettingsGiveTheDefaultsAndTinyValuesTheirFloors()
    {
        var shipped = HostSettings.Load(HostSettings.DefaultPath).Network.ToTransport();
        var defaults = new TransportSettings();
        Assert.Equal(
            (defaults.ReceiveQueueLimitFrames, defaults.ClientSendQueueLimitBytes, defaults.PumpMaxPacketsPerFrame, defaults.PumpMaxBytesPerFrame),
            (shipped.ReceiveQueueLimitFrames, shipped.ClientSendQueueLimitBytes, shipped.PumpMaxPacketsPerFrame, shipped.PumpMaxBytesPerFrame));
        Assert.True(defaults.PumpMaxPacketsPerFrame > 1000);

        // Every value here lies below its floor: 0 becomes 16 frames, 1 becomes 131072 bytes, 0
        // becomes 1 packet and -5 becomes 65536 bytes.
        var tiny = new NetworkSettings
        {
            ReceiveQueueLimitFrames = 0, ClientSendQueueLimitBytes = 1, PumpMaxPacketsPerFrame = 0, PumpMaxBytesPerFrame = -5,
        }.ToTransport();
        Assert.Equal((16, 128 * 1024L, 1, 65536L),
            (tiny.ReceiveQueueLimitFrames, tiny.ClientSendQueueLimitBytes, tiny.PumpMaxPacketsPerFrame, tiny.PumpMaxBytesPerFrame));
    }
}
