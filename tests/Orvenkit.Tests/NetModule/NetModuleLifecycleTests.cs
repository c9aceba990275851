/*
 * Checks how the network module attaches to and detaches from the TCP and HTTP clients, and what
 * it does with empty, undeliverable or malformed events. The tests raise events by invoking the
 * clients' handlers directly, without network traffic. The module parks such an event and passes
 * it to Lua in a following step, so each test raises first, steps next and reads the script's
 * notes last.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Net;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.NetModule;

/// <summary>The network module's subscriptions, its parked fields, and what it does without a Lua module.</summary>
[Collection(NetCollection.Name)]
public sealed class NetModuleLifecycleTests : IDisposable
{
    private const string NoLua = "[NetModule] no Lua module is registered";
    private readonly NetScriptBed bed;

    public NetModuleLifecycleTests(DevServerFixture fixture) => bed = new NetScriptBed(fixture.Server);

    public void Dispose() => bed.Dispose();

    // Whether the network module is among the subscribers of each of its six handlers.
    private bool[] Subscribed()
    {
        // A handler without subscribers is null and counts as not subscribed. Matching on the
        // target's type leaves out subscribers that belong to the script.
        static bool Has(Delegate? d) => d?.GetInvocationList().Any(x => x.Target is Tessarin.NetModule) ?? false;
        var tcp = bed.Tcp;
        var http = bed.Http;
        return new[]
        {
            Has(tcp.ReceiveTcpHanler), Has(tcp.TcpErrorHandler), Has(http.ReceiveHttpHandler),
            Has(http.ReceiveHttpBytesHandler), Has(http.HttpErrorHandler), Has(http.ReceiveNetDetectionHandler),
        };
    }

    [Fact]
    public void It_joins_the_default_modules_after_the_lua_module_and_its_release_removes_its_six_subscriptions()
    {
        Assert.Equal(new[] { NativeModule.ModuleName, InputModule.ModuleName, LuaModule.ModuleName, Tessarin.NetModule.ModuleName }, AppRunState.DefaultModules().Select(f => f.Name));
        bed.Start();
        // This must hold before the removal, or the check for no subscriptions afterwards would
        // prove nothing.
        Assert.All(Subscribed(), Assert.True);

        bed.Root.RemoveModule(Tessarin.NetModule.ModuleName);

        Assert.All(Subscribed(), Assert.False);
        // The script's own subscriber stays.
        Assert.Equal(1, bed.Tcp.TcpErrorHandler!.GetInvocationList().Length);
        bed.ClearNotes();
        bed.Tcp.TcpErrorHandler!("Disconnect");
        bed.Step(2);
        // The script's subscriber writes "raised" notes, so a "socket" note could come only
        // through the module.
        Assert.Empty(bed.NotesStarting("socket"));
    }

    [Fact]
    public void Without_a_lua_module_events_are_dropped_with_one_log_line()
    {
        // The list holds the network module alone, so it finds no Lua module to deliver to.
        bed.Start(modules: new List<ModuleFactory> { new(Tessarin.NetModule.ModuleName, () => new Tessarin.NetModule()) });

        for (int i = 0; i < 5; i++)
        {
            bed.Tcp.TcpErrorHandler!("Disconnect");
            bed.Http.HttpErrorHandler!("http://h/", "bad");
            bed.Http.Park("id", "text", null);
            bed.Http.Park("id", null, new byte[] { 1 });
            // The range cuts the first PACK_LENGTH bytes off the encoded frame, and ParseMessage
            // gets the rest.
            bed.Tcp.ParseMessage(PacketFrame.Encode(7, 1, 0, 0, new byte[] { 1 })[Packet.PACK_LENGTH..]);
            bed.Step();
        }

        // Five events in each of five frames make 25 drops, yet the warning is logged once.
        Assert.Equal(1, bed.Lua.Bed.Count(EngineLogKind.Warning, NoLua));
        Assert.Empty(bed.Errors);
    }

    public static TheoryData<string, string> EmptyTexts => new()
    {
        // what is raised in one frame (a | between calls), what the script hears
        { "tcp:Disconnect|tcp:", "60002 0 Disconnect" },
        { "tcp:", "" },
        { "http:u1:bad|http:u2:", "60005 string:u1 bad" },
        { "detect:online|detect:", "60006 0 online" },
        { "detect:", "" },
    };

    [Theory]
    [MemberData(nameof(EmptyTexts))]
    public void An_empty_text_parks_nothing_and_leaves_an_event_parked_before_it(string raised, string heard)
    {
        bed.Start();
        bed.ClearNotes();
        foreach (var call in raised.Split('|'))
        {
            // "http:u1:bad" gives the kind, the id and the text; "tcp:" gives an empty text at
            // index 1. The texts themselves can hold no colon.
            var p = call.Split(':');
            switch (p[0])
            {
                case "tcp": bed.Tcp.TcpErrorHandler!(p[1]); break;
                case "http": bed.Http.HttpErrorHandler!(p[1], p[2]); break;
                case "detect": bed.Http.ReceiveNetDetectionHandler!(p[1]); break;
            }
        }
        bed.Step(2);

        // Index 7 lies just past "socket ", so the search finds the space after the frame number:
        // "socket f12 60002 0 Disconnect" becomes "60002 0 Disconnect".
        var socket = bed.NotesStarting("socket").Select(n => n[(n.IndexOf(' ', 7) + 1)..]);
        Assert.Equal(heard == "" ? Array.Empty<string>() : new[] { heard }, socket);
    }

    [Fact]
    public void A_byte_reply_without_bytes_is_refused_with_an_error()
    {
        bed.Start();
        bed.ClearNotes();
        var module = bed.Root.FindModule<Tessarin.NetModule>(Tessarin.NetModule.ModuleName)!;

        // The method is called directly with a string where a byte array belongs.
        module.HandleHttpBytesCmd("x", "not bytes");

        Assert.Contains(bed.Errors, e => e.Contains("the byte reply x holds no bytes"));
        Assert.Empty(bed.Notes());
    }
}
