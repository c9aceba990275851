/*
 * Runs Lua snippets that call the HTTP client and checks what the script is told about the answer.
 * Each case starts the bed, runs its call and steps frames until an "http" note appears in the
 * script's table. The note carries the reply as hex, which the test decodes and compares in the
 * way the case asks for.
 */
using System.Text;
using Orvenkit.DevServer;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.NetModule;

/// <summary>Requests a script makes through the HTTP client, whose replies reach "LuaAPI.Http.OnNotify" through the network module.</summary>
[Collection(NetCollection.Name)]
public sealed class NetModuleHttpTests : IDisposable
{
    private readonly NetScriptBed bed;

    public NetModuleHttpTests(DevServerFixture fixture) => bed = new NetScriptBed(fixture.Server);

    public void Dispose() => bed.Dispose();

    public enum Match { Exact, Bytes, Contains, StartsWith }

    /// <summary>
    /// The doubled backslashes leave Lua its own escapes, so 'a\0\255' posts the three bytes 61 00
    /// ff, the same ones the expected base64 is made from.
    /// </summary>
    public static TheoryData<string, string, Match, string> Requests => new()
    {
        // script call ({base} is the dev server's HTTP address), reply id, how the reply matches, what it holds
        { "http:get('g', '{base}http/text')", "g", Match.Exact, HttpClientRoutes.Text },
        { "local a = arg('q', 'http/target') a:addArgument('n', 1) http:get(a)", "q", Match.Exact, "/http/target?n=1" },
        { "local a = arg('p', 'http/echo') a:addArgument('a', 'x y') http:post(a)", "p", Match.Contains, "\"body\":\"" + Convert.ToBase64String("a=x%20y"u8) + "\"" },
        { "http:get('b', '{base}http/bytes')", "b", Match.Bytes, NetScriptBed.Hex(HttpClientRoutes.Bytes) },
        { "http:post('pb', '{base}http/echo', 'a\\0\\255')", "pb", Match.Contains, "\"body\":\"" + Convert.ToBase64String(new byte[] { (byte)'a', 0, 0xFF }) + "\"" },
        { "http:get('n', '{base}http/status/404')", "error:n", Match.StartsWith, "HttpClient error : " },
        { "http:getRedirectURL('r', '{base}http/redirect/absolute')", "redirect:r", Match.Exact, "{base}http/text" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_reply_reaches_OnNotify_with_its_id_and_its_text_or_bytes(string call, string id, Match match, string expected)
    {
        string baseUrl = bed.Server.HttpBase.ToString();
        // The helper is added to Main.lua, so it is a global that the snippets run later can call.
        bed.Start("function arg(id, api) return Tessarin.Net.LumtableHttpArgument(id, '127.0.0.1', " + bed.Server.HttpPort + ", api) end");
        bed.ClearNotes();

        bed.Run(call.Replace("{base}", baseUrl));
        Assert.True(bed.StepUntil(() => bed.NotesStarting("http").Count > 0), "no reply reached the script");
        // Extra frames let a repeated notification appear, which Assert.Single would then reject.
        bed.Step(3);

        // A note such as "http f12 g 6869" splits into "http", "f12", "g" and "6869", so the id is
        // at 2 and the hex at 3. This works only while ids contain no space.
        var parts = Assert.Single(bed.NotesStarting("http")).Split(' ');
        Assert.Equal(id, parts[2]);
        string hex = parts.Length > 3 ? parts[3] : "";
        string text = Encoding.UTF8.GetString(Convert.FromHexString(hex));
        // The redirect case expects an address on the dev server, whose port is known only at run
        // time.
        expected = expected.Replace("{base}", baseUrl);
        switch (match)
        {
            case Match.Exact: Assert.Equal(expected, text); break;
            case Match.Bytes: Assert.Equal(expected, hex); break;
            case Match.Contains: Assert.Contains(expected, text); break;
            case Match.StartsWith: Assert.StartsWith(expected, text); break;
        }
    }
}
