/*
 * Tests WebRequest and its operation with bodies kept in memory: results, posts, failures,
 * timeouts, progress, redirects and headers. Requests go to a loopback server, and Run steps the
 * host's frames until the operation is done. The transfer itself moves on between frames, but its
 * result appears only when a frame is stepped. Tests about that gap therefore use
 * HostSteps.WaitReal, which steps no frame.
 */
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

public class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Sends and steps frames until done. It asserts only that the request ends, so callers check
    /// success or failure themselves.
    /// </summary>
    private WebRequestOperation Run(WebRequest request)
    {
        var op = request.Send(_host.Engine);
        Assert.True(_host.StepUntilReal(() => op.IsDone), "the request did not finish");
        return op;
    }

    [Fact]
    public void Get_returns_text_status_and_headers()
    {
        var get = WebRequest.Get(_server.Url("/text"));
        get.ComputeMd5 = true;
        var op = Run(get);
        Assert.Null(op.Error);
        Assert.True(op.IsSuccess);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("hello wörld", op.Text);
        Assert.Equal("1", op.GetResponseHeader("x-test"));
        // Eleven characters but twelve bytes, since "ö" takes two in UTF-8.
        Assert.Equal(12, op.DownloadedBytes);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(System.Security.Cryptography.MD5.HashData(op.Data), op.BodyMd5);
    }

    [Fact]
    public void The_result_is_handed_over_only_inside_a_frame()
    {
        var op = WebRequest.Get(_server.Url("/text")).Send(_host.Engine);
        // Waits without stepping, so the transfer is complete while the operation still shows no
        // result.
        Assert.True(HostSteps.WaitReal(() => op.TransferFinished));
        Assert.False(op.IsDone);
        Assert.Equal("", op.Text);
        // Null means not called yet, which keeps that apart from a call made outside a frame.
        bool? completedInFrame = null;
        op.Completed += _ => completedInFrame = _host.Engine.InFrame;
        Assert.Null(completedInFrame);

        _host.Step();
        Assert.True(op.IsDone);
        Assert.True(completedInFrame);
        Assert.Equal("hello wörld", op.Text);
    }

    /// <summary>
    /// The fragments pin the escaping: a form writes a space as %20 and &amp; as %26, and a quote
    /// in a multipart file name becomes %22.
    /// </summary>
    [Theory]
    [InlineData("bytes", "text/plain", "raw ✓ body")]
    [InlineData("form", "application/x-www-form-urlencoded", "a=1&b=x%20y%26z")]
    [InlineData("multipart", "multipart/form-data; boundary=", "Content-Disposition: form-data; name=\"file\"; filename=\"log %22x%22.txt\"\r\nContent-Type: text/plain\r\n\r\nline one\r\n")]
    public void Post_sends_the_body_and_content_type(string kind, string contentType, string bodyFragment)
    {
        string url = _server.Url("/echo");
        var request = kind switch
        {
            "bytes" => WebRequest.Post(url, Encoding.UTF8.GetBytes("raw ✓ body"), "text/plain"),
            "form" => WebRequest.Post(url, new[] { new KeyValuePair<string, string>("a", "1"), new("b", "x y&z") }),
            _ => WebRequest.Post(url, new[]
            {
                MultipartSection.Field(null, "a=1"),
                MultipartSection.File("file", "log \"x\".txt", "line one"u8.ToArray(), "text/plain"),
            }),
        };
        var op = Run(request);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.UploadProgress);
        // The echo puts the content type on the first line and the body after it. Splitting into
        // two parts at most keeps the line breaks inside the body.
        var lines = op.Text.Split('\n', 2);
        Assert.StartsWith(contentType, lines[0]);
        Assert.Contains(bodyFragment, lines[1]);
        if (kind == "multipart")
        {
            // The boundary is whatever follows "boundary=", so the test checks the body against
            // the one actually sent. A field without a name gets a disposition with no name
            // attribute.
            string boundary = lines[0][contentType.Length..];
            Assert.StartsWith($"--{boundary}\r\nContent-Disposition: form-data\r\n\r\na=1\r\n", lines[1]);
            Assert.EndsWith($"--{boundary}--\r\n", lines[1]);
        }
    }

    /// <summary>
    /// Code 0 means no HTTP reply was received. A 404 is an error too, but its code and page text
    /// stay readable; a digest is given in none of these cases.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("refused", 0, "Cannot connect to destination host")]
    [InlineData("file:///etc/passwd", 0, "Invalid URL: scheme 'file' is not http or https")]
    [InlineData("not a url", 0, "Invalid URL")]
    public void Failures_complete_with_an_error(string target, int code, string error)
    {
        string url = target switch
        {
            "refused" => $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/",
            _ when target.StartsWith('/') => _server.Url(target),
            _ => target,
        };
        var get = WebRequest.Get(url);
        get.ComputeMd5 = true;
        var op = Run(get);
        Assert.Equal(error, op.Error);
        Assert.False(op.IsSuccess);
        Assert.Null(op.BodyMd5);
        Assert.Equal(code, op.ResponseCode);
        if (code == 404) Assert.Equal("no such thing", op.Text);
    }

    /// <summary>
    /// The total timeout and the idle timeout have separate messages, and only the idle one names
    /// its duration. Whatever had arrived is dropped from Data.
    /// </summary>
    [Theory]
    [InlineData("total", "Request timeout")]
    [InlineData("idle", "Request timeout: no data for 0.3 s")]
    [InlineData("abort", "Request aborted")]
    public void A_stalled_transfer_ends_by_time_out_or_abort(string how, string error)
    {
        var request = WebRequest.Get(_server.Url(how == "idle" ? "/trickle" : "/stall"));
        if (how == "total") request.Timeout = 0.3f;
        if (how == "idle") request.IdleTimeout = 0.3f;
        var op = request.Send(_host.Engine);
        if (how == "abort")
        {
            // A few frames let the request get under way, so the abort meets a running operation.
            _host.StepFrames(3);
            op.Abort();
        }
        Assert.True(_host.StepUntilReal(() => op.IsDone));
        Assert.Equal(error, op.Error);
        Assert.Empty(op.Data);
    }

    /// <summary>
    /// An abort or dispose still wins after the last byte has arrived, as long as no frame has
    /// handed the result over.
    /// </summary>
    [Theory]
    [InlineData("abort")]
    [InlineData("dispose")]
    public void Stopping_a_finished_transfer_before_its_hand_over_still_ends_it_as_aborted(string how)
    {
        var op = WebRequest.Get(_server.Url("/text")).Send(_host.Engine);
        Assert.True(HostSteps.WaitReal(() => op.TransferFinished));
        if (how == "abort") op.Abort();
        else op.Dispose();

        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Request aborted", op.Error);
        Assert.Empty(op.Data);
    }

    [Fact]
    public void Download_progress_follows_the_bytes_received()
    {
        var op = WebRequest.Get(_server.Url("/half")).Send(_host.Engine);
        // The server sends 500 of 1000 bytes and holds the rest until Gate is set, so progress
        // rests at exactly one half.
        Assert.True(_host.StepUntilReal(() => op.DownloadedBytes == 500));
        Assert.Equal(0.5f, op.Progress);
        Assert.Equal(1000, op.ExpectedBytes);
        Assert.False(op.IsDone);

        _server.Gate.SetResult();
        Assert.True(_host.StepUntilReal(() => op.IsDone));
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1000, op.Data.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Redirects_are_followed_or_reported(bool follow)
    {
        // With following off, the 302 is the result and not an error: the caller reads the code
        // and the Location header.
        var request = follow ? WebRequest.Get(_server.Url("/redirect")) : WebRequest.Head(_server.Url("/redirect"));
        request.FollowRedirects = follow;
        var op = Run(request);
        Assert.Null(op.Error);
        if (follow)
        {
            Assert.Equal((200, "hello wörld"), (op.ResponseCode, op.Text));
        }
        else
        {
            Assert.Equal(302, op.ResponseCode);
            Assert.EndsWith("/text", op.GetResponseHeader("Location"));
        }
    }

    [Fact]
    public void Header_values_with_line_breaks_are_refused()
    {
        using var log = new LogCapture(quiet: true);
        var request = WebRequest.Get(_server.Url("/text"));
        request.SetRequestHeader("X-Token", "a\r\nInjected: yes");
        request.SetRequestHeader("X-Ok", "fine");
        // The refused value is not stored in any form, while the other header on the same request
        // is kept. Names match regardless of case.
        Assert.Null(request.GetRequestHeader("X-Token"));
        Assert.Equal("fine", request.GetRequestHeader("x-ok"));
        Assert.True(log.Has(EngineLogKind.Error, "refused"));
    }
}
