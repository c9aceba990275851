/*
 * Tests downloads to a file against a loopback server that can answer correctly or break the range
 * rules in chosen ways. A test picks a Serve mode, may put a file at Target first, sends a request
 * through a HeadlessHost and steps frames until it ends. It then compares the error, the byte
 * counts, the digest and the file on disk. Answer runs on the server side and reads the mode from
 * _serve, so the mode must be set before the request is sent. xUnit builds a new instance for each
 * case, so server, folder and recorded ranges start fresh.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using HttpListenerContext = System.Net.HttpListenerContext;
using HttpListenerResponse = System.Net.HttpListenerResponse;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

public class WebDownloadFileTests : IDisposable
{
    /// <summary>How "/file" answers.</summary>
    public enum Serve
    {
        Ranges,          // 206 for a range, 416 "bytes */N" past the end, else 200
        IgnoresRange,    // always 200 with the whole file
        WrongStart,      // 206 starting 10 bytes before the range asked
        MalformedRange,  // 206 with an unreadable Content-Range
        LengthMismatch,  // 206 whose Content-Length is one short of its Content-Range
        Chunked,         // 200 without a length
        ShortRange,      // 206 without a length, ending 50 000 bytes into its range
        LongRange,       // 206 without a length, running 10 bytes past its range
        EarlyEnd,        // 206 whose range stops 100 000 bytes before the end of the file
        CutAfter,        // sends Cut bytes of the reply, waits for Release, then drops the connection
        StallAfter,      // sends Cut bytes of the reply, then nothing
    }

    private const int Size = 300_000;
    /// <summary>
    /// Counts bytes of the reply, not of the file. A resume that starts at 60 000 therefore stops
    /// at 180 000, and start plus Cut must not pass Size.
    /// </summary>
    private const int Cut = 120_000;

    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly TempRoot _temp = new();
    private readonly byte[] _payload = new byte[Size];
    /// <summary>
    /// Range header of each request to "/file", or "" when it had none. The server adds to it while
    /// the test thread runs, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _ranges = new();
    /// <summary>
    /// Holds a CutAfter reply open until the test has seen the bytes arrive; only then is the
    /// connection dropped.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Serve _serve = Serve.Ranges;

    public WebDownloadFileTests()
    {
        // A fixed seed gives the same payload on each run. Random content also makes a misplaced
        // piece show up in the comparison.
        new Random(7).NextBytes(_payload);
        _server.Route("/file", Answer);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Neither "staging" nor "deep" exists at the start, so a download without Prefill must create
    /// both folders.
    /// </summary>
    private string Target => Path.Combine(_temp.Path, "staging", "deep", "pack.zip");

    private WebRequest Download(bool resume = true, long limit = 0) => ToTarget(WebRequest.Get(_server.Url("/file")), resume, limit);

    /// <summary>
    /// Applies the download settings to any request, so HEAD and other addresses can share them. A
    /// limit of 0 is the default here and lets full-size bodies through.
    /// </summary>
    private WebRequest ToTarget(WebRequest request, bool resume = true, long limit = 0)
    {
        request.DownloadPath = Target;
        request.ResumeDownload = resume;
        request.MaxResponseBytes = limit;
        request.ComputeMd5 = true;
        return request;
    }

    /// <summary>
    /// Sends the request and steps frames until it is done. A request that hangs fails the assert
    /// after ten seconds instead of blocking the run.
    /// </summary>
    private WebRequestOperation Run(WebRequest request)
    {
        var op = request.Send(_host.Engine);
        Assert.True(_host.StepUntilReal(() => op.IsDone), "the request did not finish");
        return op;
    }

    private void Prefill(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target, bytes);
    }

    /// <summary>
    /// Filler that differs from the payload, so leftover old bytes can't pass for downloaded ones.
    /// </summary>
    private static byte[] Garbage(int length) => Enumerable.Repeat((byte)0xEE, length).ToArray();

    private async Task Answer(HttpListenerContext ctx, CancellationToken stop)
    {
        var res = ctx.Response;
        string? asked = ctx.Request.Headers["Range"];
        _ranges.Enqueue(asked ?? "");
        // "bytes=100000-" gives 100000. A missing header, or one of another form, counts as a
        // request from byte 0.
        long from = asked is not null && asked.StartsWith("bytes=") && asked.EndsWith('-') ? long.Parse(asked[6..^1]) : 0;
        switch (_serve)
        {
            // Must come before the next case, which also matches Ranges with a positive offset. An
            // offset equal to Size lands here too, which is how a file that is already complete
            // gets its 416.
            case Serve.Ranges when from >= Size:
                res.StatusCode = 416;
                res.AddHeader("Content-Range", $"bytes */{Size}");
                res.ContentLength64 = 0;
                res.Close();
                return;
            case Serve.Ranges or Serve.CutAfter or Serve.StallAfter when from > 0:
                await Partial(res, from, $"bytes {from}-{Size - 1}/{Size}", Size - from, stop);
                return;
            // For an offset of 100 000 this announces bytes 99990-299999, a 200 010 byte body that
            // is consistent in itself but starts too early.
            case Serve.WrongStart:
                await Partial(res, from - 10, $"bytes {from - 10}-{Size - 1}/{Size}", Size - from + 10, stop);
                return;
            case Serve.MalformedRange:
                await Partial(res, from, "bytes soon", Size - from, stop);
                return;
            // For an offset of 100 000 the range is 100000-199999 of 300000. Header and length
            // agree, so only the total shows that the file is still incomplete.
            case Serve.EarlyEnd:
                await Partial(res, from, $"bytes {from}-{Size - 100_001}/{Size}", Size - from - 100_000, stop);
                return;
            // The length says 199 999 where the range spans 200 000.
            case Serve.LengthMismatch:
                await Partial(res, from, $"bytes {from}-{Size - 1}/{Size}", Size - from - 1, stop);
                return;
            case Serve.Chunked:
                res.SendChunked = true;
                await res.OutputStream.WriteAsync(_payload, stop);
                res.Close();
                return;
            // Chunked, so no Content-Length gives the mismatch away. The client can only hold the
            // body against the Content-Range.
            case Serve.ShortRange or Serve.LongRange:
                res.StatusCode = 206;
                res.AddHeader("Content-Range", $"bytes {from}-{Size - 1}/{Size}");
                res.SendChunked = true;
                byte[] body = _serve == Serve.ShortRange ? _payload[(int)from..((int)from + 50_000)] : [.. _payload[(int)from..], .. Garbage(10)];
                await res.OutputStream.WriteAsync(body, stop);
                res.Close();
                return;
            // IgnoresRange ends up here, and so do the range-aware modes when the request starts
            // at byte 0. With no Content-Range the status stays 200.
            default:
                await Partial(res, 0, null, Size, stop);
                return;
        }
    }

    /// <summary>
    /// Sends length bytes of the payload starting at from, as 206 if a Content-Range is given. In
    /// the CutAfter and StallAfter modes it stops after Cut bytes, although the full length was
    /// announced.
    /// </summary>
    private async Task Partial(HttpListenerResponse res, long from, string? contentRange, long length, CancellationToken stop)
    {
        if (contentRange is not null)
        {
            res.StatusCode = 206;
            res.AddHeader("Content-Range", contentRange);
        }
        res.ContentLength64 = length;
        if (_serve is Serve.CutAfter or Serve.StallAfter)
        {
            await res.OutputStream.WriteAsync(_payload.AsMemory((int)from, Cut), stop);
            await res.OutputStream.FlushAsync(stop);
            // Ends only through the server's stop token, and then by an exception, so the lines
            // below belong to CutAfter alone.
            if (_serve == Serve.StallAfter) await Task.Delay(Timeout.Infinite, stop);
            await _release.Task.WaitAsync(stop);
            res.Abort();
            return;
        }
        await res.OutputStream.WriteAsync(_payload.AsMemory((int)from, (int)length), stop);
        res.Close();
    }

    public static TheoryData<Serve, bool, string, string?, long, string> ByServer => new()
    {
        // server, resume, file before ("" none, "prefix" the first 100 000 bytes, "garbage", "whole", "longer"),
        // error, resumed from, file after ("whole", "before", "150000" the first bytes, "a prefix" of unsaid length)
        { Serve.Ranges, true, "", null, 0, "whole" },
        { Serve.Ranges, true, "prefix", null, 100_000, "whole" },
        { Serve.Ranges, false, "garbage", null, 0, "whole" },
        { Serve.IgnoresRange, true, "garbage", null, 0, "whole" },
        { Serve.Ranges, true, "whole", null, Size, "whole" },
        { Serve.Ranges, true, "longer", "HTTP/1.1 416 Requested Range Not Satisfiable", 0, "before" },
        { Serve.WrongStart, true, "prefix", "Partial reply refused: it starts at byte 99990, the file holds 100000", 0, "before" },
        { Serve.MalformedRange, true, "prefix", "Partial reply refused: Content-Range 'bytes soon' is malformed", 0, "before" },
        { Serve.LengthMismatch, true, "prefix", "Partial reply refused: Content-Length 199999 does not match Content-Range 'bytes 100000-299999/300000'", 0, "before" },
        { Serve.EarlyEnd, true, "prefix", "Receiving data failed: the reply stopped at byte 200000 of 300000", 100_000, "200000" },
        { Serve.ShortRange, true, "prefix", "Receiving data failed: the body ended after 50000 of 200000 bytes", 100_000, "150000" },
        { Serve.LongRange, true, "prefix", "Receiving data failed: the body is longer than the 200000 bytes announced", 100_000, "a prefix" },
    };

    [Theory]
    [MemberData(nameof(ByServer))]
    public void A_download_continues_replaces_or_keeps_the_file_by_what_the_server_answers(
        Serve serve, bool resume, string before, string? error, long resumedFrom, string after)
    {
        _serve = serve;
        byte[]? prior = before switch
        {
            "prefix" => _payload[..100_000],
            "garbage" => Garbage(100_000),
            "whole" => _payload,
            "longer" => [.. _payload, .. Garbage(5)],
            _ => null,
        };
        if (prior is not null) Prefill(prior);
        using var log = new LogCapture(quiet: true);

        var op = Run(Download(resume));

        Assert.Equal(error, op.Error);
        Assert.Equal(resumedFrom, op.ResumedFrom);
        Assert.Empty(op.Data);
        // A range is asked only when resuming is on and a file exists. Assert.Single also proves
        // that a refused reply is not followed by a second request.
        bool asksRange = resume && prior is not null;
        Assert.Equal(asksRange ? $"bytes={prior!.Length}-" : "", Assert.Single(_ranges));
        byte[] file = File.ReadAllBytes(Target);
        switch (after)
        {
            case "whole":
                Assert.Equal(_payload, file);
                break;
            case "before":
                Assert.Equal(prior, file);
                break;
            case "a prefix":
                // How much reaches the disk before the overrun is noticed is not fixed, so only
                // the bounds and the content are checked.
                Assert.InRange(file.Length, 100_000, Size);
                Assert.Equal(_payload[..file.Length], file);
                break;
            default:
                Assert.Equal(_payload[..int.Parse(after)], file);
                break;
        }
        // Only bytes received in this request count. ShortRange leaves 150 000 bytes, of which 100
        // 000 were there before, so 50 000; an untouched file gives 0.
        Assert.Equal(file.Length - (after == "before" ? file.Length : resumedFrom), op.DownloadedBytes);
        if (error is null)
        {
            Assert.True(op.IsSuccess);
            Assert.Equal(Size - resumedFrom, op.ExpectedBytes);
        }
        // Hashed as it came, the kept part of a resumed file included: the digest of what is on disk.
        Assert.Equal(error is null ? System.Security.Cryptography.MD5.HashData(file) : null, op.BodyMd5);
        // Refused partial replies are also logged as warnings with the same text.
        if (error?.StartsWith("Partial") == true) Assert.True(log.Has(EngineLogKind.Warning, error));
    }

    [Fact]
    public void A_resumed_reply_shows_progress_over_the_whole_file()
    {
        _serve = Serve.StallAfter;
        Prefill(_payload[..60_000]);
        var op = Download().Send(_host.Engine);
        // DownloadedBytes leaves out the 60 000 bytes already on disk, so it stops at exactly Cut.
        Assert.True(_host.StepUntilReal(() => op.DownloadedBytes == Cut));

        Assert.Equal(60_000, op.ResumedFrom);
        Assert.Equal(Size - 60_000, op.ExpectedBytes);
        // Progress counts the kept part: (60 000 + 120 000) / 300 000 = 0.6.
        Assert.Equal((60_000f + Cut) / Size, op.Progress, 4);
        op.Abort();
        Assert.True(_host.StepUntilReal(() => op.IsDone));
    }

    /// <summary>
    /// Breaks a transfer at exactly Cut bytes in four ways, then resumes it. The last case has no
    /// file to keep, so what arrived is discarded.
    /// </summary>
    [Theory]
    [InlineData("cut", true)]
    [InlineData("abort", true)]
    [InlineData("timeout", true)]
    [InlineData("dispose", true)]
    [InlineData("cut", false)]
    public void A_failed_transfer_keeps_what_arrived_and_a_resume_completes_it(string how, bool toFile)
    {
        _serve = how == "cut" ? Serve.CutAfter : Serve.StallAfter;
        var request = toFile ? Download() : WebRequest.Get(_server.Url("/file"));
        if (how == "timeout") request.IdleTimeout = 0.3f;
        var op = request.Send(_host.Engine);
        // Waiting for all Cut bytes before breaking the transfer is what makes the exact file
        // length below predictable.
        Assert.True(_host.StepUntilReal(() => op.DownloadedBytes == Cut));
        if (how == "abort") op.Abort();
        if (how == "dispose") op.Dispose();
        // Only the CutAfter reply waits for this; a stalled one ignores it and ends by the abort,
        // the dispose or the idle timeout.
        _release.SetResult();
        Assert.True(_host.StepUntilReal(() => op.IsDone));

        Assert.False(op.IsSuccess);
        Assert.Empty(op.Data);
        string expected = how switch
        {
            "cut" => "Receiving data failed",
            "timeout" => "Request timeout: no data for 0.3 s",
            _ => "Request aborted",
        };
        Assert.StartsWith(expected, op.Error);
        // In memory nothing survives a failure: the count returns to 0 and Data stays empty.
        if (!toFile)
        {
            Assert.Equal(0, op.DownloadedBytes);
            Assert.False(File.Exists(Target));
            return;
        }
        Assert.Equal(Cut, op.DownloadedBytes);
        Assert.Equal(_payload[..Cut], File.ReadAllBytes(Target));

        // The server now answers properly, and the new request picks up at 120 000 and fetches the
        // other 180 000 bytes.
        _serve = Serve.Ranges;
        var again = Run(Download());
        Assert.Null(again.Error);
        Assert.Equal(Cut, again.ResumedFrom);
        Assert.Equal(Size - Cut, again.DownloadedBytes);
        Assert.Equal(_payload, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_shorter_than_its_content_length_is_an_error(bool toFile)
    {
        // A clean close after 400 of 1000 bytes: no reset, only the length tells.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var head = new byte[4096];
            int read = 0;
            // Reads up to the blank line that ends the request headers, so the reply is not sent
            // before the request is in.
            while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n"))
                read += await stream.ReadAsync(head.AsMemory(read));
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
            await stream.WriteAsync(_payload.AsMemory(0, 400));
            // Closes only the sending side, which the client sees as an ordinary end of stream.
            client.Client.Shutdown(SocketShutdown.Send);
        });
        string url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/short";
        var request = toFile ? ToTarget(WebRequest.Get(url)) : WebRequest.Get(url);

        var op = Run(request);
        serving.Wait();

        Assert.StartsWith("Receiving data failed", op.Error);
        Assert.Empty(op.Data);
        if (toFile) Assert.Equal(_payload[..400], File.ReadAllBytes(Target));
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly Size passes. On a resume the whole file counts, so
    /// the "prefix" row is refused for 300 000 bytes although only 200 000 would be sent. Chunked
    /// replies announce nothing and fail only once the body passes the limit.
    /// </summary>
    public static TheoryData<Serve, bool, string, long, string?> ByLimit => new()
    {
        // server, to a file, file before ("" none, "prefix"), limit, error
        { Serve.Ranges, false, "", Size, null },
        { Serve.Ranges, true, "", Size, null },
        { Serve.Ranges, false, "", Size - 1, $"Response too large: {Size} bytes announced, the limit is {Size - 1} bytes" },
        { Serve.Ranges, true, "", Size - 1, $"Response too large: {Size} bytes announced, the limit is {Size - 1} bytes" },
        { Serve.Ranges, true, "prefix", Size - 1, $"Response too large: {Size} bytes announced, the limit is {Size - 1} bytes" },
        { Serve.Chunked, false, "", Size - 1, $"Response too large: the body passed the limit of {Size - 1} bytes" },
        { Serve.Chunked, true, "", Size - 1, $"Response too large: the body passed the limit of {Size - 1} bytes" },
        { Serve.Chunked, true, "", Size, null },
    };

    [Theory]
    [MemberData(nameof(ByLimit))]
    public void A_body_over_the_limit_fails_the_request(Serve serve, bool toFile, string before, long limit, string? error)
    {
        _serve = serve;
        if (before == "prefix") Prefill(_payload[..100_000]);
        var request = toFile ? Download(limit: limit) : WebRequest.Get(_server.Url("/file"));
        if (!toFile) request.MaxResponseBytes = limit;
        using var log = new LogCapture(quiet: true);

        var op = Run(request);

        Assert.Equal(error, op.Error);
        if (error is null)
        {
            Assert.Equal(_payload, toFile ? File.ReadAllBytes(Target) : op.Data);
            return;
        }
        Assert.Empty(op.Data);
        // Logged exactly once as a warning, with the text of the error.
        Assert.Single(log.Lines, l => l.Kind == EngineLogKind.Warning && l.Text.Contains(error));
        if (!toFile) return;
        // An announced length is refused before the file is touched: a prefix stays as it was, and
        // no file is created where there was none. A chunked body may leave a part behind, but
        // never more than the limit.
        if (before == "prefix") Assert.Equal(_payload[..100_000], File.ReadAllBytes(Target));
        else if (serve == Serve.Chunked) Assert.True(new FileInfo(Target).Length <= limit);
        else Assert.False(File.Exists(Target));
    }

    /// <summary>
    /// A HEAD reply has a Content-Length but no body. The length is reported as ExpectedBytes, the
    /// limit of 10 is not applied to it, and no range is asked although a file is there.
    /// </summary>
    [Fact]
    public void A_head_request_neither_touches_the_file_nor_meets_the_limit()
    {
        Prefill(_payload[..100_000]);
        var op = Run(ToTarget(WebRequest.Head(_server.Url("/file")), limit: 10));

        Assert.Null(op.Error);
        Assert.Equal(Size, op.ExpectedBytes);
        Assert.Equal("", Assert.Single(_ranges));
        Assert.Equal(_payload[..100_000], File.ReadAllBytes(Target));
    }

    /// <summary>
    /// The body of an error reply goes to memory even with a download path set; otherwise the page
    /// text would end up in a half-finished download.
    /// </summary>
    [Fact]
    public void An_error_status_leaves_the_file_alone_and_keeps_the_page_in_data()
    {
        Prefill(_payload[..100_000]);
        var op = Run(ToTarget(WebRequest.Get(_server.Url("/missing"))));

        Assert.Equal("HTTP/1.1 404 Not Found", op.Error);
        Assert.Equal("no such thing", op.Text);
        Assert.Equal(_payload[..100_000], File.ReadAllBytes(Target));
    }
}
