/*
 * Checks how LumtableHttpArgument builds its address and argument text: arguments stay in
 * insertion order, are percent-encoded and are joined with & behind a question mark. No server is
 * involved; the tests add arguments and read the resulting properties directly.
 */
using System.Globalization;
using Tessarin.Net;

namespace Orvenkit.Tests.NetHttp;

public sealed class HttpArgumentTests
{
    /// <summary>
    /// Keys are encoded like values. A space becomes %20 and a plus %2B, so the two cannot be
    /// confused. An empty value keeps its equals sign, and an empty list still leaves the bare
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://h:8080/api?")]
    [InlineData(new[] { "a", "1", "b", "x y" }, "http://h:8080/api?a=1&b=x%20y")]
    [InlineData(new[] { "b", "x y", "a", "1" }, "http://h:8080/api?b=x%20y&a=1")]
    [InlineData(new[] { "k&=?", "ü/€ ~-._", "e", "" }, "http://h:8080/api?k%26%3D%3F=%C3%BC%2F%E2%82%AC%20~-._&e=")]
    [InlineData(new[] { "plus", "1+1", "pct", "100%" }, "http://h:8080/api?plus=1%2B1&pct=100%25")]
    public void The_get_address_is_the_base_url_a_question_mark_and_the_arguments_in_insertion_order(string[] pairs, string expected)
    {
        var argument = new LumtableHttpArgument("id", "h", 8080, "api");
        for (int i = 0; i < pairs.Length; i += 2) Assert.True(argument.addArgument(pairs[i], pairs[i + 1]));

        Assert.Equal("http://h:8080/api", argument.BaseUrl);
        Assert.Equal(expected, argument.QueryUrl);
        // A question mark inside a key is written as %3F, so the first one found is the separator.
        Assert.Equal(expected[(expected.IndexOf('?') + 1)..], argument.ArgumentText);
    }

    [Fact]
    public void Constructors_keep_the_defaults_of_what_they_are_not_given()
    {
        var short3 = new LumtableHttpArgument("c1", "example.org", "v1/login");
        Assert.Equal(("c1", "http", "example.org", 80), (short3.CommandID, short3.Protocol, short3.Host, short3.Port));
        Assert.Equal("http://example.org:80/v1/login", short3.BaseUrl);
        var full = new LumtableHttpArgument("c2", "https", "example.org", 8443, "x");
        Assert.Equal("https://example.org:8443/x", full.BaseUrl);
        Assert.Empty(full.Args);
    }

    [Fact]
    public void A_key_added_twice_is_refused_with_an_error_and_keeps_its_first_value()
    {
        using var log = new Net.LogCapture();
        var argument = new LumtableHttpArgument("dup", "h", "api");
        Assert.True(argument.addArgument("a", "first"));
        Assert.True(argument.addArgument("b", 2));

        Assert.False(argument.addArgument("a", "second"));
        // The key alone decides: a float is refused just as well where an int was stored.
        Assert.False(argument.addArgument("b", 3.5f));

        Assert.Equal("a=first&b=2", argument.ArgumentText);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("already added", StringComparison.Ordinal) && e.Contains("dup", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    public void Numbers_are_written_the_same_whatever_the_players_culture(string culture)
    {
        // The culture belongs to the thread, which later tests may reuse, so it is put back even
        // when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The culture itself would write these differently.
            Assert.NotEqual("-1.5", (-1.5f).ToString(CultureInfo.CurrentCulture));
            var argument = new LumtableHttpArgument("n", "h", "api");
            argument.addArgument("i", -3);
            argument.addArgument("f", -1.5f);
            // This is written as 1E+20, and its plus must be encoded, because a form decoder reads
            // a bare plus as a space.
            argument.addArgument("big", 1e20f);

            Assert.Equal("i=-3&f=-1.5&big=1E%2B20", argument.ArgumentText);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
