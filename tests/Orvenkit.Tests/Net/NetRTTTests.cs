/*
 * Tests NetRTT's round-trip sampling without a network, by handing it sent and answered packets
 * directly and moving a fake clock. A sampled send waits until an answer with its index arrives;
 * sends overtaken by a later answer move to a discard list, where they can still be answered or
 * age out. Results are read as command, mean and count. Registration matters: a command that is
 * not registered leaves no trace.
 */
using Orvenkit.Engine;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

public sealed class NetRTTTests : IDisposable
{
    /// <summary>
    /// In ticks, 10,000 to the millisecond. It starts well above zero so a test can turn the clock
    /// back.
    /// </summary>
    private long now = 1_000_000_000;
    private readonly NetRTT rtt;

    public NetRTTTests()
    {
        TcpClient.ResetForTests();
        NetRTT.ResetForTests();
        // The lambda reads the field on each call, so changing now moves time for this instance.
        rtt = new NetRTT(() => now, new Random(3));
        rtt.Enable();
    }

    private void AdvanceMs(long ms) => now += ms * TimeSpan.TicksPerMillisecond;

    private static OutputPacket Sent(int cmd) => new(cmd, 0, 0);

    private static InputPacket Answer(int cmd, int index)
    {
        byte[] frame = PacketFrame.Encode((ushort)cmd, index, 0, 0, ReadOnlySpan<byte>.Empty);
        return new InputPacket(frame, true);
    }

    private void RoundTrip(int cmd, long ms)
    {
        // The packet carries its own index, which the answer must repeat to be matched.
        var p = Sent(cmd);
        rtt.OnTcpSend(p);
        AdvanceMs(ms);
        rtt.OnTcpReceived(Answer(cmd, p.IndexID));
    }

    /// <summary>
    /// A sample is capped at 5000 ms, so 7000 counts as 5000. The mean drops its fraction: 10 and
    /// 11 give 21 / 2 = 10.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 120 }, 120, 1)]
    [InlineData(new long[] { 120, 80 }, 100, 2)]
    [InlineData(new long[] { 7000 }, 5000, 1)]
    [InlineData(new long[] { 10, 11 }, 10, 2)]
    public void Samples_make_a_running_mean(long[] samples, int mean, int count)
    {
        rtt.Register(1001, 100);
        foreach (long ms in samples) RoundTrip(1001, ms);
        Assert.Equal(new[] { 1001, mean, count }, rtt.GetRttList());
        Assert.Equal($"1001:{mean},", rtt.GetRTTListString());
    }

    [Fact]
    public void A_clock_that_goes_back_gives_a_zero_sample()
    {
        rtt.Register(7, 100);
        var p = Sent(7);
        rtt.OnTcpSend(p);
        // The elapsed time of -300 ms is recorded as 0 and still counts as a sample.
        AdvanceMs(-300);
        rtt.OnTcpReceived(Answer(7, p.IndexID));
        Assert.Equal(new[] { 7, 0, 1 }, rtt.GetRttList());
    }

    [Fact]
    public void The_mean_holds_when_time_times_count_passes_32_bits()
    {
        rtt.Register(9, 100);
        // A million samples set directly: that many round trips would only slow the test.
        var field = typeof(NetRTT).GetField("rttList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var map = (Dictionary<ushort, RTTStruct>)field.GetValue(rtt)!;
        // Mean times count is 5,000,000,000 here, past the range of a 32-bit integer. One more
        // sample of 5000 must leave the mean unchanged; a wrapped product would not.
        map[9] = new RTTStruct { cmd = 9, time = 5000, count = 1_000_000 };
        RoundTrip(9, 5000);
        Assert.Equal(new[] { 9, 5000, 1_000_001 }, rtt.GetRttList());
    }

    [Fact]
    public void Overtaken_packets_wait_in_the_discard_list_and_age_out()
    {
        rtt.Register(1, 100);
        var a = Sent(1);
        var b = Sent(1);
        var c = Sent(1);
        foreach (var p in new[] { a, b, c }) rtt.OnTcpSend(p);
        AdvanceMs(50);
        // Answering the last of three passes over a and b, which leave the waiting ring for the
        // discard list without being sampled.
        rtt.OnTcpReceived(Answer(1, c.IndexID));
        Assert.Equal((0, 2), (rtt.WaitingCount, rtt.DiscardCount));
        Assert.Equal(new[] { 1, 50, 1 }, rtt.GetRttList());

        AdvanceMs(50);
        rtt.OnTcpReceived(Answer(1, a.IndexID)); // still counted, from the discard list
        Assert.Equal(new[] { 1, 75, 2 }, rtt.GetRttList());

        AdvanceMs(1000);
        rtt.CheckDiscardList();
        Assert.Equal(1, rtt.DiscardCount); // b is 1.1 s old
        // Now b is 6.1 s old and is dropped, but it counts as a 5000 ms sample: (50 + 100 + 5000)
        // / 3 = 1716.
        AdvanceMs(5000);
        rtt.CheckDiscardList();
        Assert.Equal(0, rtt.DiscardCount);
        Assert.Equal(new[] { 1, (50 + 100 + 5000) / 3, 3 }, rtt.GetRttList());
    }

    [Fact]
    public void The_discard_list_holds_its_limit_and_says_so()
    {
        using var log = new Orvenkit.Tests.Diag.LogCapture(quiet: true);
        var small = new NetRTT(() => now, new Random(3), discardLimit: 2);
        small.Enable();
        small.Register(1, 100);
        var sent = Enumerable.Range(0, 5).Select(_ => Sent(1)).ToArray();
        foreach (var p in sent) small.OnTcpSend(p);
        // The fifth answer overtakes four packets and the list takes two, so two are given up. The
        // first packet is kept and can still be sampled; the fourth is not, which leaves a count
        // of 2.
        small.OnTcpReceived(Answer(1, sent[4].IndexID));
        Assert.Equal((0, 2), (small.WaitingCount, small.DiscardCount));
        Assert.True(log.Has(EngineLogKind.Warning, "limit of 2; 2 overtaken packets are no longer awaited"));
        small.OnTcpReceived(Answer(1, sent[0].IndexID));
        small.OnTcpReceived(Answer(1, sent[3].IndexID)); // given up: no sample
        Assert.Equal(2, small.GetRttList()[2]);
        small.Disable();
    }

    [Fact]
    public void Answers_without_an_index_and_unwatched_commands_are_ignored()
    {
        rtt.Register(5, 100);
        rtt.OnTcpSend(Sent(6));
        Assert.Equal(0, rtt.WaitingCount);
        var p = Sent(5);
        rtt.OnTcpSend(p);
        // Index 0 and negative indexes match nothing, so the real packet goes on waiting.
        rtt.OnTcpReceived(Answer(5, 0));
        rtt.OnTcpReceived(Answer(5, -3));
        Assert.Equal(1, rtt.WaitingCount);
        Assert.Empty(rtt.GetRttList());
    }

    /// <summary>
    /// Only the ends of the scale are tested, so the result does not hang on random draws. A rate
    /// above 100 acts like 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 200)]
    [InlineData(250, 200)]
    public void The_rate_is_a_percentage_of_packets(int rate, int sampled)
    {
        rtt.Register(3, rate);
        for (int i = 0; i < 200; i++) rtt.OnTcpSend(Sent(3));
        Assert.Equal(sampled, rtt.WaitingCount);
    }

    [Fact]
    public void Registering_twice_fails_and_keeps_the_first_rate()
    {
        rtt.Register(3, 0);
        Assert.Throws<ArgumentException>(() => rtt.Register(3, 100));
        // Nothing waits after this send, which shows that rate 0 survived the refused call.
        rtt.OnTcpSend(Sent(3));
        Assert.Equal(0, rtt.WaitingCount);
        rtt.Unregister(3);
        // Unregistering an unknown command must not throw. After a real Unregister the command can
        // be registered again.
        rtt.Unregister(99);
        rtt.Register(3, 100);
    }

    [Fact]
    public void A_new_connection_forgets_results_and_watched_commands()
    {
        rtt.Register(1001, 100);
        RoundTrip(1001, 20);
        // Results and registrations both go, so a command must be registered again after each
        // connect.
        rtt.OnTcpConnect("");
        Assert.Equal("", rtt.GetRTTListString());
        rtt.OnTcpSend(Sent(1001));
        Assert.Equal(0, rtt.WaitingCount);
    }

    [Fact]
    public void A_full_ring_stops_sampling_with_an_error()
    {
        using var log = new Orvenkit.Tests.Diag.LogCapture(quiet: true);
        rtt.Register(2, 100);
        var first = Sent(2);
        rtt.OnTcpSend(first);
        for (int i = 1; i < NetRTT.List_Size; i++) rtt.OnTcpSend(Sent(2));
        Assert.Equal(NetRTT.List_Size, rtt.WaitingCount);
        // One send beyond the capacity is not sampled, and the waiting count stays as it was.
        rtt.OnTcpSend(Sent(2));
        Assert.Equal(NetRTT.List_Size, rtt.WaitingCount);
        Assert.True(log.Has(EngineLogKind.Error, "NetRTT循环队列满了"));

        // An answer frees the ring, and later sends reuse its slots.
        rtt.OnTcpReceived(Answer(2, first.IndexID));
        var next = Sent(2);
        rtt.OnTcpSend(next);
        AdvanceMs(30);
        rtt.OnTcpReceived(Answer(2, next.IndexID));
        // The second answer overtook the List_Size - 1 packets still waiting, so they are now in
        // the discard list. The samples were 0 and 30 ms, hence the mean of 15.
        Assert.Equal((0, NetRTT.List_Size - 1), (rtt.WaitingCount, rtt.DiscardCount));
        Assert.Equal(new[] { 2, 15, 2 }, rtt.GetRttList());
    }

    [Fact]
    public void Disabled_it_hears_nothing_and_forgets_everything()
    {
        rtt.Register(1, 100);
        RoundTrip(1, 10);
        rtt.Disable();
        Assert.Empty(rtt.GetRttList());
        // Registering while disabled is accepted, but the round trip after it leaves no result.
        rtt.Register(1, 100);
        RoundTrip(1, 10);
        Assert.Empty(rtt.GetRttList());
        Assert.False(rtt.IsEnable);
    }

    public void Dispose()
    {
        rtt.Disable();
        NetRTT.ResetForTests();
        TcpClient.ResetForTests();
    }
}
