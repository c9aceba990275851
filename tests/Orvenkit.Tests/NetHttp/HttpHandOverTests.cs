/*
 * Checks the queue between finished transfers and the subscribers: Park adds a reply from whatever
 * thread calls it, and a step of the host hands over what is parked. Replies holds what arrived
 * and in which frame, so the tests can compare order and timing. A reply parked while a hand-over
 * runs has to wait for the next frame.
 */
using Orvenkit.Tests.Net;
using Tessarin.Net;

namespace Orvenkit.Tests.NetHttp;

/// <summary>The hand-over of parked replies; replies are parked directly, as a finished transfer parks them.</summary>
[Collection(HttpCollection.Name)]
public sealed class HttpHandOverTests : HttpTestBase
{
    public HttpHandOverTests(DevServerFixture fixture) : base(fixture) { }

    [Theory]
    [InlineData("main thread")]
    [InlineData("other thread")]
    [InlineData("main thread, then a nested hand-over")]
    public void A_reply_parked_during_the_hand_over_arrives_in_the_next_frame(string how)
    {
        Http.ReceiveHttpHandler += (id, _) =>
        {
            // Without this check the delivery of "second" would park another "second", and the
            // queue would never be empty at the end.
            if (id != "first") return;
            if (how.StartsWith("other", StringComparison.Ordinal))
            {
                var producer = new Thread(() => Http.Park("second", "2", null));
                producer.Start();
                // The join makes sure the reply is parked while the hand-over of "first" is still
                // running.
                producer.Join();
            }
            else Http.Park("second", "2", null);
            if (how.Contains("nested", StringComparison.Ordinal)) Http.releaseMessage();
        };
        Http.Park("first", "1", null);

        Host.Step();
        int frame = Frame;
        Assert.Equal(new[] { "first" }, Replies.Select(r => r.Id));
        Host.Step();

        Assert.Equal(new[] { ("first", frame), ("second", frame + 1) }, Replies.Select(r => (r.Id, r.Frame)));
        Assert.Equal(0, Http.ParkedCount);
    }

    [Fact]
    public void Replies_parked_from_another_thread_while_frames_run_arrive_once_each_in_order()
    {
        const int count = 2000;
        var producer = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                Http.Park("id" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
                if (i % 50 == 0) Thread.Yield();
            }
        });
        producer.Start();
        while (producer.IsAlive) Host.Step();
        // Replies parked after the loop's last step are still waiting; the producer has ended, so
        // one more step takes them.
        Host.Step();

        Assert.Equal(Enumerable.Range(0, count).Select(i => "id" + i), Replies.Select(r => r.Id));
    }

    [Fact]
    public void Each_reply_goes_to_its_own_handler_and_is_dropped_without_one()
    {
        // The text reply below needs a client without a text subscriber, so the test resets first
        // and then adds just the bytes handler.
        LumtableHttpClient.ResetForTests();
        var bytesSeen = new List<string>();
        Http.ReceiveHttpBytesHandler += (id, data) => bytesSeen.Add(id + ":" + ((byte[])data).Length);
        Http.Park("b", null, new byte[] { 1, 2, 3 });
        Http.Park("t", "text with nobody listening", null);

        Host.StepFrames(2);

        Assert.Equal(new[] { "b:3" }, bytesSeen);
        Assert.Equal(0, Http.ParkedCount);
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_others_still_get_the_reply()
    {
        LumtableHttpClient.ResetForTests();
        var seen = new List<string>();
        Http.ReceiveHttpHandler += (_, _) => throw new InvalidOperationException("script bug");
        // A plain multicast call stops at the first exception, so this subscriber is reached only
        // if an exception is caught per subscriber.
        Http.ReceiveHttpHandler += (id, text) => seen.Add(id + "=" + text);
        Http.Park("a", "1", null);
        Http.Park("b", "2", null);

        Host.Step();

        Assert.Equal(new[] { "a=1", "b=2" }, seen);
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("ReceiveHttpHandler subscriber failed", StringComparison.Ordinal)));
    }
}
