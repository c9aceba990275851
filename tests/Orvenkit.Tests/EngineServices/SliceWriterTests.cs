/*
 * Tests downloads that span many slices, end to end and on SliceWriter alone. The end-to-end
 * theory fetches a payload from a loopback server through a HeadlessHost, from nothing, over a
 * partial file, or after a dropped connection, and compares file, counts and MD5. The other two
 * tests hand slices straight to a SliceWriter with a write callback they control, to pin down its
 * order, its queue limit and how a failed write surfaces.
 */
using System.Security.Cryptography;
using HttpListenerContext = System.Net.HttpListenerContext;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.EngineServices;

/// <summary>
/// Checked downloads longer than one slice: hashed on the transfer thread while the slice writer
/// puts the bytes in the file, in order, with at most a few slices waiting.
/// </summary>
public sealed class SliceWriterTests : IDisposable
{
    // More slices than the writer lets wait, and not a whole number of them.
    private const int Size = (SliceWriter.MaxSlices * 3 + 1) * SliceWriter.SliceBytes + 12_345;
    /// <summary>
    /// Ends 777 bytes into the twelfth slice, so a cut or a resume never falls on a slice boundary.
    /// It must stay below Size.
    /// </summary>
    private const int Cut = 11 * SliceWriter.SliceBytes + 777;

    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly TempRoot _temp = new();
    private readonly byte[] _payload = Update.UpdateSandbox.RandomBytes(Size, 11);
    /// <summary>
    /// Makes the next reply break off at Cut. Answer clears it, so the request after that is served
    /// normally.
    /// </summary>
    private bool _cutOnce;

    public SliceWriterTests() => _server.Route("/big", Answer);

    public void Dispose()
    {
        // The host closes before the server and the folder that its requests use.
        _host.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    private string Target => Path.Combine(_temp.Path, "parts", "big.part");

    /// <summary>
    /// Serves the payload from the offset asked, as 206 with a Content-Range, or whole as 200 when
    /// no range is asked.
    /// </summary>
    private async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        var res = ctx.Response;
        string? asked = ctx.Request.Headers["Range"];
        // Strips "bytes=" and the closing dash: "bytes=500-" gives 500. Only this open-ended form
        // parses.
        int from = asked is not null ? int.Parse(asked[6..^1]) : 0;
        if (from > 0)
        {
            res.StatusCode = 206;
            res.AddHeader("Content-Range", $"bytes {from}-{Size - 1}/{Size}");
        }
        res.ContentLength64 = Size - from;
        if (_cutOnce)
        {
            _cutOnce = false;
            // Content-Length has already promised everything up to Size, so dropping the
            // connection at Cut leaves the body visibly incomplete. The flush pushes the bytes out
            // before the abort.
            await res.OutputStream.WriteAsync(_payload.AsMemory(from, Cut - from), stop);
            await res.OutputStream.FlushAsync(stop);
            res.Abort();
            return;
        }
        // Small writes, so reads come in pieces of every size.
        for (int at = from; at < Size; at += 100_003)
            await res.OutputStream.WriteAsync(_payload.AsMemory(at, Math.Min(100_003, Size - at)), stop);
        res.Close();
    }

    /// <summary>
    /// Sends a resuming, hashed download to Target and steps frames until it is done. Calling it
    /// twice in one test continues the same file.
    /// </summary>
    private WebRequestOperation Fetch()
    {
        var request = WebRequest.Get(_server.Url("/big"));
        request.DownloadPath = Target;
        request.ResumeDownload = true;
        request.ComputeMd5 = true;
        var op = request.Send(_host.Engine);
        Assert.True(_host.StepUntilReal(() => op.IsDone), "the request did not finish");
        return op;
    }

    [Theory]
    [InlineData("whole")]
    [InlineData("resumed")]
    [InlineData("cut, then resumed")]
    public void A_large_body_lands_whole_and_in_order_with_the_digest_of_the_whole_file(string how)
    {
        if (how == "resumed")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
            File.WriteAllBytes(Target, _payload[..Cut]);
        }
        if (how.StartsWith("cut"))
        {
            _cutOnce = true;
            var cut = Fetch();
            Assert.StartsWith("Receiving data failed", cut.Error);
            Assert.Null(cut.BodyMd5);
            // Everything that arrived before the cut is in the file, so the resume goes on after it.
            Assert.Equal(_payload[..Cut], File.ReadAllBytes(Target));
            Assert.Equal(Cut, cut.DownloadedBytes);
        }

        var op = Fetch();

        Assert.Null(op.Error);
        // A resume starts at the length of the file on disk, and only the remaining Size - Cut
        // bytes count as downloaded. The digest still covers the kept part too.
        Assert.Equal(how == "whole" ? 0 : Cut, op.ResumedFrom);
        Assert.Equal(Size - op.ResumedFrom, op.DownloadedBytes);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
        Assert.Equal(MD5.HashData(_payload), op.BodyMd5);
    }

    [Fact]
    public async Task Slices_are_written_in_order_with_a_few_waiting_at_most()
    {
        var written = new List<byte>();
        var entered = new SemaphoreSlim(0);
        // The callback blocks here until the test lets it through, which keeps the queue full for
        // as long as the asserts need.
        var gate = new SemaphoreSlim(0);
        var writer = new SliceWriter((bytes, count) =>
        {
            entered.Release();
            gate.Wait();
            written.Add(bytes[0]);
        });
        // Puts a mark in the first byte of a rented buffer and hands it over with a count of 1, so
        // the list of marks shows the write order.
        ValueTask<SliceWriter.Slice> Hand(byte mark)
        {
            var buffer = SliceWriter.Rent();
            buffer[0] = mark;
            return writer.HandOverAsync(buffer, 1, CancellationToken.None);
        }
        var handed = new List<Task<SliceWriter.Slice>> { Hand(0).AsTask() };
        // The writer holds the first slice: the next ones wait in the queue until it is full.
        await entered.WaitAsync();
        for (byte i = 1; i <= SliceWriter.MaxSlices; i++)
        {
            handed.Add(Hand(i).AsTask());
            Assert.True(handed[^1].IsCompleted);
        }
        // One slice is held in the callback and MaxSlices are queued, so this hand-over has to
        // wait for room.
        handed.Add(Hand(SliceWriter.MaxSlices + 1).AsTask());
        Assert.False(handed[^1].IsCompleted);

        // One permit for each mark from 0 to MaxSlices + 1.
        gate.Release(SliceWriter.MaxSlices + 2);
        foreach (var slice in await Task.WhenAll(handed)) slice.Release();
        // The callback fills a plain list, so the test reads it only after the writer has
        // finished.
        await writer.FinishAsync();

        Assert.Equal(Enumerable.Range(0, SliceWriter.MaxSlices + 2).Select(i => (byte)i), written);
    }

    /// <summary>
    /// The first hand-over succeeds because the write happens afterwards; its exception then comes
    /// out of the finish and of later hand-overs, with its message kept.
    /// </summary>
    [Fact]
    public async Task A_failed_write_fails_the_finish_and_every_later_hand_over()
    {
        var writer = new SliceWriter((bytes, count) => throw new IOException("disk full"));
        (await writer.HandOverAsync(SliceWriter.Rent(), 1, CancellationToken.None)).Release();

        Assert.Equal("disk full", (await Assert.ThrowsAsync<IOException>(writer.FinishAsync)).Message);
        var late = await Assert.ThrowsAsync<IOException>(async () => await writer.HandOverAsync(SliceWriter.Rent(), 1, CancellationToken.None));
        Assert.Equal("disk full", late.Message);
    }
}
