/*
 * Checks the HTTP client's redirect query, its redirected get and its two kinds of post against
 * routes of the dev server. A test starts one request and takes its outcome from SingleReply,
 * where the id tells the cases apart: the command id for success, the same id behind "redirect:"
 * for the query or behind "error:" for a failed form post. The echo route returns the request it
 * received as JSON with base64 bodies, so the tests can check what was really sent.
 */
using System.Text;
using System.Text.Json;
using Orvenkit.DevServer;
using Orvenkit.Engine;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.NetHttp;

[Collection(HttpCollection.Name)]
public sealed class HttpRedirectAndPostTests : HttpTestBase
{
    public HttpRedirectAndPostTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// A null target means the route does not redirect, and the query then gives back its own
    /// address, even for a 404. Relative and rooted locations must come back as full addresses.
    /// </summary>
    [Theory]
    [InlineData("redirect/absolute", "text")]
    [InlineData("redirect/relative", "text")]
    [InlineData("redirect/rooted", "text")]
    [InlineData("text", null)]
    [InlineData("status/404", null)]
    public void The_redirect_query_answers_the_location_or_the_address_it_was_given(string path, string? target)
    {
        string url = Url(path);
        Http.getRedirectURL("r", url);

        var reply = SingleReply();
        Assert.Equal("redirect:r", reply.Id);
        Assert.Equal(target is null ? url : Url(target), reply.Text);
    }

    [Fact]
    public void The_redirect_query_of_an_unreachable_address_answers_that_address()
    {
        // The refused port gives no response at all, yet the answer is an ordinary redirect reply,
        // not an error one.
        string url = "http://127.0.0.1:" + DevServerHost.FindRefusedPort() + "/x";
        Http.getRedirectURL("r", url);

        var reply = SingleReply();
        Assert.Equal(("redirect:r", url), (reply.Id, reply.Text));
    }

    [Fact]
    public void A_get_follows_a_relative_redirect()
    {
        Http.get("g", Url("redirect/relative"));

        Assert.Equal(HttpClientRoutes.Text, SingleReply().Text);
    }

    [Fact]
    public void The_argument_post_sends_one_unnamed_section_holding_the_argument_text()
    {
        var argument = Argument("m", "echo");
        argument.addArgument("a", 1);
        argument.addArgument("b", "x y&ü");
        Http.post(argument);

        var reply = SingleReply();
        Assert.Equal("m", reply.Id);
        using var echo = JsonDocument.Parse(reply.Text);
        Assert.StartsWith("multipart/form-data; boundary=", echo.RootElement.GetProperty("contentType").GetString());
        var section = Assert.Single(echo.RootElement.GetProperty("sections").EnumerateArray());
        // There is one header and no name parameter: the whole argument text is the body of a
        // single section, not one section per argument.
        Assert.Equal(new[] { "Content-Disposition: form-data" }, section.GetProperty("headers").EnumerateArray().Select(h => h.GetString()));
        Assert.Equal("a=1&b=x%20y%26%C3%BC", Encoding.UTF8.GetString(section.GetProperty("body").GetBytesFromBase64()));
    }

    [Theory]
    [InlineData(true, "a=1&b=x%20y%26%C3%BC")]
    [InlineData(false, "")]
    public void The_form_post_sends_the_argument_text_url_encoded(bool withArguments, string body)
    {
        var argument = Argument("f", "echo");
        if (withArguments)
        {
            argument.addArgument("a", 1);
            argument.addArgument("b", "x y&ü");
        }
        Http.postChinese(argument);

        var reply = SingleReply();
        Assert.Equal("f", reply.Id);
        using var echo = JsonDocument.Parse(reply.Text);
        Assert.Equal("application/x-www-form-urlencoded;charset=utf8", echo.RootElement.GetProperty("contentType").GetString());
        Assert.Equal(body, Encoding.UTF8.GetString(echo.RootElement.GetProperty("body").GetBytesFromBase64()));
        // The first colon and the comma are full-width characters, so retyping them as ASCII would
        // break the match.
        Assert.Contains((EngineLogKind.Warning, "StatusCode：200， description:OK"), Log.Lines);
    }

    [Fact]
    public void The_form_post_gives_bytes_when_a_header_names_a_content_disposition()
    {
        Http.postChinese(Argument("f", "bytes"));

        Assert.Equal(HttpClientRoutes.Bytes, SingleReply().Bytes);
    }

    /// <summary>
    /// 201 is the counter-case: it keeps the plain id and the body text, while 404 and 503 get the
    /// "error:" prefix and the reason phrase instead of the body.
    /// </summary>
    [Theory]
    [InlineData(404, "error:f", "HttpClient error : Not Found")]
    [InlineData(503, "error:f", "HttpClient error : Service Unavailable")]
    [InlineData(201, "f", "status 201")]
    public void The_form_post_reports_a_status_outside_2xx_as_an_error_reply_without_the_error_handler(int status, string id, string text)
    {
        Http.postChinese(Argument("f", "status/" + status));

        var reply = SingleReply();
        Assert.Equal((id, text), (reply.Id, reply.Text));
        Assert.Empty(ErrorHandlerCalls);
    }

    [Fact]
    public void The_form_post_of_a_body_that_breaks_after_a_good_status_says_what_broke()
    {
        Http.postChinese(Argument("f", "broken"));

        var reply = SingleReply();
        Assert.Equal("error:f", reply.Id);
        // The status was good and so explains nothing; the text has to name the receiving step
        // that failed.
        Assert.StartsWith("HttpClient error : Receiving data failed", reply.Text);
    }
}
