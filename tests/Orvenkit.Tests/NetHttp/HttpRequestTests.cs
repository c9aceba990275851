/*
 * Drives the HTTP client against the dev server from a stepped headless engine and checks which
 * reply each outcome produces. A test issues a request through Http and then steps frames with
 * SingleReply or StepUntilReplies, because the hand-over of finished requests happens at the end
 * of a frame. Failures arrive through the ordinary reply handlers, with "error:" before the id and
 * a text that starts with "HttpClient error : ". A request prepared by the caller takes another
 * path: it calls its own callbacks and leaves nothing to hand over.
 */
using System.Text;
using System.Text.Json;
using Orvenkit.DevServer;
using Orvenkit.Engine;
using Orvenkit.Tests.Net;
using Tessarin.Net;

namespace Orvenkit.Tests.NetHttp;

[Collection(HttpCollection.Name)]
public sealed class HttpRequestTests : HttpTestBase
{
    public HttpRequestTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Get_sends_the_argument_text_after_the_question_mark_as_it_was_escaped()
    {
        var withArgs = Argument("q1", "target");
        withArgs.addArgument("a", 1);
        withArgs.addArgument("b", "x y");
        Http.get(withArgs);
        Http.get(Argument("q2", "target"));

        // The two requests may finish in either order, so the replies are looked up by id; a
        // repeated id would make ToDictionary throw.
        var replies = StepUntilReplies(2).ToDictionary(r => r.Id);
        Assert.Equal("/http/target?a=1&b=x%20y", replies["q1"].Text);
        // Without arguments the question mark is still sent, followed by nothing.
        Assert.Equal("/http/target?", replies["q2"].Text);
    }

    [Theory]
    [InlineData("text", false)]
    [InlineData("bytes", true)]
    public void A_get_reply_is_bytes_exactly_when_the_response_has_a_content_disposition(string path, bool bytes)
    {
        Http.get("g", Url(path));

        var reply = SingleReply();
        Assert.Equal("g", reply.Id);
        if (bytes) Assert.Equal(HttpClientRoutes.Bytes, reply.Bytes);
        else Assert.Equal(HttpClientRoutes.Text, reply.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain text body")]
    public void Posting_bytes_sends_exactly_them_and_always_gives_a_byte_reply(string body)
    {
        // The added 0 and 0xFF are not valid UTF-8 text, so a detour through a string would alter
        // them. They also keep the first case, whose text is empty, from posting nothing.
        byte[] data = Encoding.UTF8.GetBytes(body).Concat(new byte[] { 0, 0xFF }).ToArray();
        Http.post("p", Url("echo"), data);

        var reply = SingleReply();
        Assert.Equal("p", reply.Id);
        // The echo answers JSON text without a Content-Disposition: still bytes.
        using var echo = JsonDocument.Parse(reply.Bytes);
        Assert.Equal(data, echo.RootElement.GetProperty("body").GetBytesFromBase64());
    }

    [Theory]
    [InlineData(404, "HttpClient error : HTTP/1.1 404 Not Found")]
    [InlineData(500, "HttpClient error : HTTP/1.1 500 Internal Server Error")]
    [InlineData(201, "status 201")]
    [InlineData(204, "")]
    [InlineData(299, "status 299")]
    public void A_status_outside_2xx_is_an_error_reply_and_every_2xx_a_reply(int status, string expected)
    {
        Http.get("s", Url("status/" + status));

        var reply = SingleReply();
        // Both bounds count as success: 299 gives the id "s", while 404 and 500 give "error:s".
        // The warning below must appear exactly for the failed ones.
        bool failed = status is < 200 or > 299;
        Assert.Equal(failed ? "error:s" : "s", reply.Id);
        Assert.Equal(expected, reply.Text);
        Assert.Empty(ErrorHandlerCalls);
        Assert.Equal(failed, Log.Lines.Any(l => l.Kind == EngineLogKind.Warning && l.Text.StartsWith("HttpClient request error : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_body_that_breaks_after_a_good_status_is_an_error_reply()
    {
        Http.get("b", Url("broken"));

        var reply = SingleReply();
        Assert.Equal("error:b", reply.Id);
        Assert.StartsWith("HttpClient error : Receiving data failed", reply.Text);
        Assert.Empty(ErrorHandlerCalls);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("form")]
    public void A_time_out_is_an_error_reply(string kind)
    {
        // The server is asked to wait 20000 ms, far longer than 0.3 s, so the limit ends the
        // request. Both limits are set so that either kind of request runs into one.
        Http.RequestTimeout = 0.3f;
        Http.FormPostTimeout = 0.3f;
        if (kind == "get") Http.get("t", Url("slow?ms=20000"));
        else Http.postChinese(Argument("t", "slow?ms=20000"));

        var reply = SingleReply();
        Assert.Equal("error:t", reply.Id);
        Assert.Equal("HttpClient error : Request timeout", reply.Text);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("post")]
    [InlineData("bytes")]
    [InlineData("form")]
    public void A_refused_connection_is_an_error_reply(string kind)
    {
        int port = DevServerHost.FindRefusedPort();
        // The four ways of sending share this address and must all fail with the same id and text.
        var argument = new LumtableHttpArgument("r", "127.0.0.1", port, "x");
        switch (kind)
        {
            case "get": Http.get(argument); break;
            case "post": Http.post(argument); break;
            case "bytes": Http.post("r", argument.BaseUrl, new byte[] { 1 }); break;
            default: Http.postChinese(argument); break;
        }

        var reply = SingleReply();
        Assert.Equal("error:r", reply.Id);
        Assert.Equal("HttpClient error : Cannot connect to destination host", reply.Text);
        Assert.Empty(ErrorHandlerCalls);
    }

    [Fact]
    public void An_address_that_is_not_http_is_an_error_reply_and_nothing_is_fetched()
    {
        Http.get("f", "file:///etc/passwd");

        var reply = SingleReply();
        Assert.Equal("error:f", reply.Id);
        Assert.StartsWith("HttpClient error : Invalid URL", reply.Text);
    }

    [Theory]
    [InlineData("text", true)]
    [InlineData("status/404", false)]
    public void A_prepared_request_calls_the_callback_for_its_outcome_and_parks_nothing(string path, bool succeeds)
    {
        var outcomes = new List<string>();
        Http.request(WebRequest.Get(Url(path)), op => outcomes.Add("ok " + op.ResponseCode), op => outcomes.Add("failed " + op.ResponseCode));

        // SingleReply is no use here, as it waits for a recorded reply and this request gives
        // none. The loop waits for the first callback instead, bounded by the frame limit.
        for (int i = 0; i < FrameLimit && outcomes.Count == 0; i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        // Further frames give a second callback or a late reply the chance to show up before the
        // checks.
        Host.StepFrames(3);
        Assert.Equal(new[] { (succeeds ? "ok 200" : "failed 404") }, outcomes);
        Assert.Empty(Replies);
        Assert.Equal(0, Http.ParkedCount);
    }
}
