/*
 * Exercises the faults a test can plant on a path of the content server: bare statuses, cut,
 * altered, stalled and slow replies, and an ignored Range header. Each test sets a ContentFault
 * through Server.Faults and fetches over real HTTP with Get from the base class, then checks what
 * the client received and often what Server.Requests recorded. A fault set with a count wears off
 * after that many requests, so several tests send one more to see the file served normally.
 */
using Orvenkit.DevServer.Content;

namespace Orvenkit.Tests.ContentServer;

public sealed class ContentFaultTests : ContentServerTestBase
{
    [Theory]
    [InlineData(503, 1)]
    [InlineData(404, 2)]
    [InlineData(500, 3)]
    [InlineData(204, 1)]
    public async Task AStatusFaultHitsItsNumberOfRequestsThenTheFileIsServed(int code, int times)
    {
        // The query is dropped when the fault is stored, so it also hits requests that carry no
        // query.
        Server.Faults.Set(FilePath + "?channel=ignored", ContentFault.Status(code), times);

        for (int i = 0; i < times; i++)
        {
            using var failed = await Get(FilePath);
            Assert.Equal(code, (int)failed.StatusCode);
            Assert.Empty(await failed.Content.ReadAsByteArrayAsync());
        }
        using var served = await Get(FilePath + "?channel=1");
        Assert.Equal(FileBytes, await served.Content.ReadAsByteArrayAsync());
        // Failed requests are recorded too: for 404 twice, the record reads 404, 404, 200.
        Assert.Equal(Enumerable.Repeat(code, times).Append(200), Server.Requests.Select(r => r.Status));
    }

    [Theory]
    [InlineData(null, 100, 0, 1000)]
    [InlineData("bytes=500-", 100, 500, 500)]
    [InlineData(null, 0, 0, 1000)]
    public async Task ACutAnnouncesTheFullLengthAndEndsTheConnectionEarly(string? range, int after, int from, int announced)
    {
        Server.Faults.Set(FilePath, ContentFault.Cut(after));

        using var response = await Get(FilePath, range);
        var (body, broke) = await ReadAll(response);

        Assert.Equal(announced, response.Content.Headers.ContentLength);
        // The connection closes before the announced length has arrived, which HttpClient reports
        // as an error and not as a normal end.
        Assert.True(broke);
        // The cut counts bytes of the reply, not of the file: with "bytes=500-" and a cut after
        // 100, bytes 500 to 599 arrive while 500 are announced.
        Assert.Equal(FileBytes.AsSpan(from, after).ToArray(), body);
        Assert.Equal(after, Assert.Single(Server.Requests).BytesSent);
    }

    [Theory]
    [InlineData(null, 10, 0)]
    [InlineData("bytes=100-", 0, 100)]
    [InlineData(null, 999, 0)]
    public async Task AnAlteredReplyKeepsItsLengthWithOneByteFlipped(string? range, int offset, int from)
    {
        Server.Faults.Set(FilePath, ContentFault.Alter(offset));

        using var response = await Get(FilePath, range);
        var (body, broke) = await ReadAll(response);

        Assert.False(broke);
        var expected = FileBytes[from..];
        Assert.Equal(expected.Length, body.Length);
        // XOR with 0xFF changes all eight bits, so the byte is sure to differ. The offset counts
        // from the start of the reply: offset 0 of "bytes=100-" is byte 100 of the file.
        Assert.Equal((byte)(expected[offset] ^ 0xFF), body[offset]);
        // Taking over the flipped byte lets the next line compare the rest in one go. The slice
        // above is a copy, so FileBytes stays as it was.
        expected[offset] = body[offset];
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task IgnoringTheRangeAnswersWithTheWholeFile()
    {
        Server.Faults.Set(FilePath, ContentFault.IgnoreRange(), 1);

        using var whole = await Get(FilePath, "bytes=500-");
        Assert.Equal(200, (int)whole.StatusCode);
        Assert.False(whole.Content.Headers.Contains("Content-Range"));
        Assert.Equal(FileBytes, await whole.Content.ReadAsByteArrayAsync());

        using var ranged = await Get(FilePath, "bytes=500-");
        Assert.Equal(206, (int)ranged.StatusCode);
    }

    [Fact]
    public async Task AStalledReplySendsHeadersThenNothingUntilTheClientGivesUp()
    {
        Server.Faults.Set(FilePath, ContentFault.Stall(), 1);

        // Get returns once the headers are in, so the stall is met in ReadAll, where the token
        // ends the wait after 300 milliseconds.
        using var response = await Get(FilePath);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ReadAll(response, giveUp.Token));
        Assert.Equal(0, Assert.Single(Server.Requests).BytesSent);

        using var next = await Get(FilePath);
        Assert.Equal(FileBytes, await next.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task StoppingTheServerEndsAStalledReply()
    {
        Server.Faults.Set(FilePath, ContentFault.Stall());
        using var response = await Get(FilePath);
        // The read is left pending on purpose, so that the server is stopped while a client waits.
        // DisposeAsync of the base class then disposes the server a second time.
        var reading = ReadAll(response);

        await Server.DisposeAsync();
        var (body, broke) = await reading;
        Assert.True(broke);
        Assert.Empty(body);
    }

    [Fact]
    public async Task ASlowReplyArrivesWholeAFewBytesAtATime()
    {
        var big = new byte[100_000];
        Random.Shared.NextBytes(big);
        WriteFile("/ab/3/android/common", big);
        Server.Faults.Set("/ab/3/android/common", ContentFault.Slow(1000), 1);

        // At a thousand bytes a second the first read comes long before the body is complete.
        using (var slow = await Get("/ab/3/android/common"))
        {
            await using var body = await slow.Content.ReadAsStreamAsync();
            var buffer = new byte[big.Length];
            int n = await body.ReadAsync(buffer);
            Assert.InRange(n, 1, 1000);
            Assert.Equal(big.AsSpan(0, n).ToArray(), buffer[..n]);
            // The server must have sent at least what arrived, and at most half the file, or the
            // reply was not held back.
            Assert.InRange(Assert.Single(Server.Requests).BytesSent, n, big.Length / 2);
        }

        Server.Faults.Set(FilePath, ContentFault.Slow(20_000));
        using var paced = await Get(FilePath);
        Assert.Equal(FileBytes, await paced.Content.ReadAsByteArrayAsync());
    }
}
