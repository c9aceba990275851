using Orvenkit.DevServer.Game;
using Tessarin.Net;
using Tessarin.TCP;
using Xunit.Abstractions;

namespace Orvenkit.Tests.Net;

/// <summary>
/// A peer that floods the client on loopback: the host's memory stays bounded by the receive
/// limits, the pump hands on at most its share per frame, and what it hands on is whole and in order.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class TcpLoadTests : NetTestBase
{
    private readonly ITestOutputHelper _output;

    public TcpLoadTests(DevServerFixture fixture, ITestOutputHelper output) : base(fixture)
    {
        _output = output;
    }

    private sealed record FloodResult(int Frames, long HeldBytes, int HeldFrames, long HeldHeap, int MostPerFrame, int Steps);

    // Asks for a flood, lets it pile up unpolled until the receive thread holds back, then pumps it all.
    private FloodResult Flood(int count, int size)
    {
        var got = new List<InputPacket>();
        var perStep = new List<int>();
        bool ended = false;
        Tcp.ReceiveTcpHanler += got.Add;
        Tcp.TcpErrorHandler += _ => ended = true;
        bool connected = false;
        Tcp.TcpConnectHandler += _ => connected = true;
        Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
        Assert.True(StepUntil(() => connected));
        var client = TcpClient.client!;
        var limits = client.ConnectionSettings;
        long baseline = GC.GetTotalMemory(forceFullCollection: true);

        TcpClient.sendPbf(DevCommands.FloodPacked, Floods.Body(count, size, close: true));
        Host.Step();
        Assert.True(WaitFor(() => client.ReceiveQueueBytes > limits.ReceiveQueueLimitBytes ||
                                  client.ReceiveQueueCount > limits.ReceiveQueueLimitFrames), "the flood was never held back");
        long heldBytes = client.ReceiveQueueBytes;
        int heldFrames = client.ReceiveQueueCount;
        long heldHeap = GC.GetTotalMemory(forceFullCollection: true) - baseline;

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!ended)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the flood never ended");
            int before = got.Count;
            Host.Step();
            perStep.Add(got.Count - before);
        }
        Assert.Equal(count, got.Count);
        for (int i = 0; i < count; i++) Assert.True(Floods.IsWhole(got[i], i, size), "frame " + i);
        foreach (int n in perStep)
        {
            Assert.InRange(n, 0, limits.PumpMaxPacketsPerFrame);
            Assert.True(n <= 1 || (long)(n - 1) * (size + Tessarin.TCP.Packet.HEAD_LENGTH) < limits.PumpMaxBytesPerFrame);
        }
        var result = new FloodResult(count, heldBytes, heldFrames, heldHeap, perStep.Max(), perStep.Count);
        _output.WriteLine(size + "-byte bodies: " + result);
        return result;
    }

    [Fact]
    public void AFloodOfEmptyFramesIsHeldBackByTheFrameCost()
    {
        var r = Flood(400_000, 0);
        var limits = new TransportSettings();
        // Counted with their own cost, empty frames stop near 8 MB / 74 instead of 8 MB / 10.
        Assert.InRange(r.HeldFrames, limits.ReceiveQueueLimitBytes / 74, limits.ReceiveQueueLimitBytes / 74 + 1);
        Assert.InRange(r.HeldHeap, 0, 3 * limits.ReceiveQueueLimitBytes);
        Assert.Equal(limits.PumpMaxPacketsPerFrame, r.MostPerFrame);
        Assert.True(r.Steps >= 400_000 / limits.PumpMaxPacketsPerFrame);
    }

    [Fact]
    public void AFloodOfLargestFramesIsHeldBackByItsBytes()
    {
        var r = Flood(600, PacketFrame.MaxBodySize);
        var limits = new TransportSettings();
        Assert.InRange(r.HeldBytes, limits.ReceiveQueueLimitBytes, limits.ReceiveQueueLimitBytes + 65536 + TransportSettings.FrameOverheadBytes);
        Assert.InRange(r.HeldHeap, 0, 3 * limits.ReceiveQueueLimitBytes);
        // 4 MB a frame: the frame that crosses it is the last of the share.
        Assert.Equal((int)(limits.PumpMaxBytesPerFrame / 65532) + 1, r.MostPerFrame);
    }

    [Theory]
    [InlineData(10, 1 << 30, 35, 8, new[] { 10, 10, 10, 5 })]
    [InlineData(1000, 65536, 10, 20_000, new[] { 4, 4, 2 })] // the fourth crosses 64 KB and ends the frame's share
    [InlineData(1, 1, 3, 0, new[] { 1, 1, 1, 0 })]          // a frame always gets one; a full share leaves the disconnect for the next
    public void ThePumpHandsOnItsShareAFrameAndTheRestInOrderLater(int maxPackets, long maxBytes, int count, int size, int[] expected)
    {
        TcpClient.Settings.PumpMaxPacketsPerFrame = maxPackets;
        TcpClient.Settings.PumpMaxBytesPerFrame = maxBytes;
        var events = RecordEvents();
        ConnectAndWait(events);
        TcpClient.sendPbf(DevCommands.Flood, Floods.Body(count, size, close: true));
        Host.Step();
        var client = TcpClient.client!;
        // Every frame and the Disconnected after them wait before the pump sees any.
        Assert.True(WaitFor(() => client.ReceiveQueueCount == count + 1), "queued: " + client.ReceiveQueueCount + " events: " + string.Join(",", events));
        var perStep = new List<int>();
        for (int step = 0; step < expected.Length; step++)
        {
            events.Clear();
            Host.Step();
            perStep.Add(events.Count(e => e.StartsWith("recv:")));
            // The disconnect comes after the last packet, on the last frame.
            Assert.Equal(step == expected.Length - 1, events.Contains("error:Disconnect"));
            if (step == expected.Length - 1) Assert.Equal("error:Disconnect", events[^1]);
        }
        Assert.Equal(expected, perStep);
    }

    [Fact]
    public void TheScriptSendQueueRefusesPastItsLimitWithAnErrorAndTakesMoreOnceDrained()
    {
        TcpClient.Settings.ClientSendQueueLimitBytes = 100_000;
        var packets = Enumerable.Range(0, 10).Select(_ => new OutputPacket(DevCommands.Echo, 0, 10_000)).ToArray();
        foreach (var p in packets) TcpClient.send(p);
        // 10,064 bytes each: nine fit.
        Assert.Equal(9, Tcp.QueuedPacketCount);
        Assert.Equal(9 * 10_064, Tcp.QueuedPacketBytes);
        Assert.Contains(Log.Errors, l => l.StartsWith("[TCP]send refused: command 1001 does not fit the send queue, which holds 9 packets"));

        var events = RecordEvents();
        ConnectAndWait(events); // a connect empties the queue
        Assert.Equal(0, Tcp.QueuedPacketBytes);
        foreach (var p in packets[..9]) TcpClient.send(p);
        Assert.True(StepUntil(() => events.Count(e => e.StartsWith("recv:")) == 9));
        Assert.Equal(0, Tcp.QueuedPacketBytes);
        TcpClient.send(packets[9]);
        Assert.Equal(1, Tcp.QueuedPacketCount);
    }

    [Fact]
    public void ASteadyPumpAndHttpHandOverAllocateNothing()
    {
        var http = LumtableHttpClient.getInstance();
        void Pumps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Tcp.TickClient();
                http.releaseMessage();
            }
        }
        Pumps(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pumps(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var events = RecordEvents();
        ConnectAndWait(events);
        Pumps(100);
        before = GC.GetAllocatedBytesForCurrentThread();
        Pumps(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
