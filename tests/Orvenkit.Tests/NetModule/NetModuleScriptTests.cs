/*
 * Follows events from the TCP client, the HTTP client, the network check and the engine's pause
 * into the Lua function OnSocket, and packets from a script to the server and back. The bed's
 * script writes each call into its notes with the frame number, and the tests compare those notes
 * after stepping. Errors and detection answers raised between steps are parked and arrive in the
 * next frame, whereas pause and resume arrive at once. Network answers take real time, so those
 * tests step until a note appears.
 */
using System.Globalization;
using Orvenkit.DevServer;
using Orvenkit.DevServer.Game;
using Orvenkit.Engine;
using Orvenkit.Tests.Net;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.NetModule;

/// <summary>
/// The network module end to end: the running host with a real Lua state and the dev server's
/// game side on loopback. What reaches "LuaAPI.Tcp.OnSocket", in which frame, and how often.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class NetModuleScriptTests : IDisposable
{
    /// <summary>
    /// The command is registered on the fixture's server, which other tests use too, so Dispose has
    /// to remove it again.
    /// </summary>
    private const ushort AnswerWithCode = 4201;
    private readonly NetScriptBed bed;

    public NetModuleScriptTests(DevServerFixture fixture)
    {
        bed = new NetScriptBed(fixture.Server);
        // Answers with the body reversed and the error code -3.
        bed.Server.Game.Commands.Register(AnswerWithCode, (s, r) => s.ReplyAsync(r, r.Body.Reverse().ToArray(), errorCode: -3));
    }

    public void Dispose()
    {
        bed.Server.Game.Commands.Remove(AnswerWithCode);
        bed.Dispose();
    }

    [Fact]
    public void OnStart_runs_once_Main_has_returned_and_before_the_module_subscribes()
    {
        bed.Start();

        var notes = bed.Notes();
        // The first number after OnStart counts its arguments. Zero subscribers in both notes
        // shows that the module had not yet attached to the TCP client.
        Assert.Equal(new[] { "Main subscribers 0", "OnStart 0 subscribers 0" }, notes.Take(2));
        Assert.Equal(new[] { NativeModule.ModuleName, InputModule.ModuleName, LuaModule.ModuleName, Tessarin.NetModule.ModuleName }, bed.Root.Modules.Select(m => m.Name));
        Assert.Equal(1, Tessarin.Net.LumtableHttpClient.getInstance().ReceiveHttpHandler!.GetInvocationList().Length);
    }

    [Fact]
    public void A_lua_error_in_OnStart_shows_the_InitFaild_box_as_one_in_Main_does()
    {
        // This text follows the bed's script in Main.lua, so its OnStart replaces the one defined
        // there.
        bed.Start("function LuaAPI.Tcp.OnStart() error('start broke') end");

        Assert.Contains(bed.Lua.Bed.Tips, t => t.id == "InitFaild");
        Assert.Contains(bed.Errors, e => e.Contains("start broke") && e.Contains("stack traceback"));
        // The failed start leaves no module behind and no handler attached.
        Assert.Equal(0, bed.Root.ModuleCount);
        Assert.All(new Delegate?[] { bed.Tcp.ReceiveTcpHanler, bed.Http.ReceiveHttpHandler }, Assert.Null);
    }

    [Fact]
    public void SendPbf_reaches_the_server_and_its_answer_reaches_OnSocket_with_command_code_and_body()
    {
        bed.Start();
        bed.Connect();
        bed.ClearNotes();

        bed.Run("Tessarin.TCP.TcpClient.sendPbf(" + AnswerWithCode + ", '\\0\\1ab\\255')");

        Assert.True(bed.StepUntil(() => bed.NotesStarting("socket").Count > 0), "no answer reached the script");
        var request = Assert.Single(bed.Server.Game.Received);
        Assert.Equal(new byte[] { 0, 1, (byte)'a', (byte)'b', 0xFF }, request.Body);
        Assert.Equal(0, request.MarkCode);
        string answer = Assert.Single(bed.NotesStarting("socket"));
        // The body 00 01 61 62 ff comes back reversed as ff 62 61 01 00, and the negative code
        // keeps its sign on the way to Lua.
        Assert.EndsWith(" " + AnswerWithCode + " -3 ff626101" + "00", answer);
    }

    [Fact]
    public void Encryption_switched_on_after_the_connect_sends_mark_one_and_the_server_deciphers_the_body()
    {
        bed.Start();
        bed.Connect();
        bed.ClearNotes();

        bed.Run("Tessarin.TCP.TcpClient.SetEncrypt(true, '" + bed.Server.Game.Options.EncryptKey + "')" +
                " Tessarin.TCP.TcpClient.sendPbf(" + DevCommands.Echo + ", 'secret body')");

        Assert.True(bed.StepUntil(() => bed.NotesStarting("socket").Count > 0), "no answer reached the script");
        var request = Assert.Single(bed.Server.Game.Received);
        Assert.Equal(1, request.MarkCode);
        // The text has 11 bytes but takes 16 on the wire, so it did not travel as it was, while
        // Body holds it deciphered.
        Assert.Equal(16, request.WireBodyLength);
        Assert.Equal("secret body"u8.ToArray(), request.Body);
        Assert.EndsWith(" " + DevCommands.Echo + " 0 " + NetScriptBed.Hex("secret body"u8), Assert.Single(bed.NotesStarting("socket")));
    }

    [Fact]
    public void A_bad_key_raises_a_lua_error_in_the_script_sends_nothing_and_the_next_frame_runs()
    {
        // sendOnFrame is nil until the test sets it, so the comparison fails and nothing is sent
        // in the frames before.
        bed.Start(@"
            function onFrame()
              if sendOnFrame == frames then Tessarin.TCP.TcpClient.sendPbf(" + DevCommands.Echo + @", 'plain') end
            end");
        bed.Connect();

        // SetEncrypt stands outside pcall, so it accepts the key without an error, and it is the
        // send that fails. pcall turns that into false and a message.
        var r = bed.Run("Tessarin.TCP.TcpClient.SetEncrypt(true, 'short key')" +
                        " return pcall(Tessarin.TCP.TcpClient.sendPbf, " + DevCommands.Echo + ", 'plain')");
        Assert.Equal(false, r[0]);
        Assert.Contains("key", (string)r[1]!);
        // The same call unprotected, inside a frame: that frame's script fails, the next one runs.
        bed.Run("sendOnFrame = frames + 1");
        long before = bed.Frames;
        bed.Step(5);

        // The counter goes up before onFrame runs, so the failing frame counts as well; reaching
        // five shows that the four after it ran too.
        Assert.Equal(before + 5, bed.Frames);
        Assert.Contains(bed.Errors, e => e.Contains(LuaModule.GameUpdateFunction) && e.Contains("stack traceback"));
        Assert.Equal(0, bed.Tcp.QueuedPacketCount);
        // Real time must pass here, or a packet still on its way would be missed by the check for
        // an empty server.
        Thread.Sleep(100);
        bed.Step(3);
        Assert.Empty(bed.Server.Game.Received);
        Assert.Empty(bed.NotesStarting("socket"));
    }

    [Fact]
    public async Task Killing_the_server_gives_exactly_one_60002_Disconnect_on_the_following_frame()
    {
        // The test kills its server, so it starts one of its own and leaves the shared one
        // running.
        var own = await DevServerHost.StartAsync();
        try
        {
            bed.Start();
            bed.Connect(own.TcpPort);
            bed.ClearNotes();

            await own.DisposeAsync();
            Assert.True(bed.StepUntil(() => bed.NotesStarting("socket").Count > 0), "no 60002 reached the script");
            bed.Step(10);

            var notes = bed.Notes();
            string raised = Assert.Single(notes, n => n.StartsWith("raised"));
            // "raised f12 Disconnect" yields "f12", and dropping the letter gives 12. The script's
            // own subscriber writes this note at the moment of the error, which makes it the
            // reference for the delivery one frame later.
            long raisedIn = long.Parse(raised.Split(' ')[1][1..], CultureInfo.InvariantCulture);
            Assert.Equal("raised f" + raisedIn + " Disconnect", raised);
            Assert.Equal("socket f" + (raisedIn + 1) + " 60002 0 Disconnect", Assert.Single(bed.NotesStarting("socket")));
        }
        finally
        {
            // This covers a test that fails before the kill. On the normal path it is the second
            // call, so DisposeAsync must bear being repeated.
            await own.DisposeAsync();
        }
    }

    [Fact]
    public void Two_tcp_errors_in_one_frame_give_one_60002_with_the_second_text()
    {
        bed.Start();
        bed.ClearNotes();
        long frame = bed.Frames;

        // Both are raised between two steps, and the later text replaces the one already parked.
        bed.Tcp.TcpErrorHandler!("first");
        bed.Tcp.TcpErrorHandler!("second");
        bed.Step(3);

        Assert.Equal(new[] { "socket f" + (frame + 1) + " 60002 0 second" }, bed.NotesStarting("socket"));
    }

    [Fact]
    public void A_lua_error_in_the_60002_handler_is_logged_once_with_its_traceback_and_the_other_events_still_arrive()
    {
        // The bed's OnSocket writes its note before it calls onSocket, so the 60002 event is noted
        // although its handler then fails.
        bed.Start("function onSocket(id) if id == 60002 then error('handler broke') end end");
        bed.ClearNotes();
        long frame = bed.Frames;

        bed.Tcp.TcpErrorHandler!("Disconnect");
        bed.Http.HttpErrorHandler!("http://h/x", "bad");
        bed.Http.ReceiveNetDetectionHandler!("{\"btn\":\"close\"}");
        bed.Step(5);

        Assert.Equal(new[]
        {
            "socket f" + (frame + 1) + " 60002 0 Disconnect",
            "socket f" + (frame + 1) + " 60005 string:http://h/x bad",
            "socket f" + (frame + 1) + " 60006 0 {\"btn\":\"close\"}",
        }, bed.NotesStarting("socket"));
        // Five frames have passed, so a single error also shows that the failed event is not
        // delivered again.
        string error = Assert.Single(bed.Errors, e => e.Contains("handler broke"));
        Assert.Contains("stack traceback", error);
        Assert.Contains(LuaModule.OnSocketFunction, error);
    }

    [Fact]
    public void The_parked_events_arrive_in_the_order_60002_60005_60006_whatever_order_they_were_raised_in()
    {
        bed.Start();
        bed.ClearNotes();
        long frame = bed.Frames;

        // A script raises the HTTP error handler; the detection view raises its own.
        bed.Run("http.ReceiveNetDetectionHandler('online') http.HttpErrorHandler('http://h/y', 'refused')");
        // The three are raised in the order 60006, 60005, 60002, the exact reverse of the expected
        // one, so arrival in order of raising would fail.
        bed.Tcp.TcpErrorHandler!("Disconnect");
        bed.Step();

        Assert.Equal(new[]
        {
            "socket f" + (frame + 1) + " 60002 0 Disconnect",
            "socket f" + (frame + 1) + " 60005 string:http://h/y refused",
            "socket f" + (frame + 1) + " 60006 0 online",
        }, bed.NotesStarting("socket"));
    }

    [Fact]
    public void The_network_check_answers_the_script_as_60006_on_a_later_frame()
    {
        bed.Start();
        bed.ClearNotes();

        NetWorkUtils.OpenNetworkDetection(true);
        bed.Step(4);

        Assert.Single(bed.NotesStarting("socket"), n => n.EndsWith(" 60006 0 " + NetWorkUtils.CloseAnswer));
    }

    [Fact]
    public void Pause_and_resume_reach_OnSocket_as_60004_and_60003_with_their_times()
    {
        bed.Start();
        bed.ClearNotes();
        var clock = bed.Lua.Bed.Host.Clock;
        var engine = bed.Lua.Bed.Engine;

        clock.Advance(1.25);
        // Read before the pause and without moving the clock in between, so it equals the time the
        // pause event carries. The cast to float matters because the texts are compared digit by
        // digit.
        float pausedAt = (float)engine.Time.RealtimeSinceStartup;
        engine.SetPaused(true);
        clock.Advance(2.5);
        engine.SetPaused(false);
        long frame = bed.Frames;

        // No step follows SetPaused, so both events carry the current frame number. The 60003
        // value is the 2.5 s the clock advanced during the pause.
        Assert.Equal(new[]
        {
            "socket f" + frame + " 60004 0 " + pausedAt.ToString(CultureInfo.InvariantCulture),
            "socket f" + frame + " 60003 0 2.5",
        }, bed.Notes());
    }

    [Fact]
    public void A_reconnect_while_connected_gives_no_60002()
    {
        bed.Start();
        bed.Connect();
        int accepted = bed.Server.Game.AcceptedCount;

        bed.Run("client:connectWithIP('127.0.0.1', " + bed.Server.TcpPort + ")");
        // isConnected alone could still be answered by the old connection; the higher accepted
        // count shows that the server has taken the new one.
        Assert.True(bed.StepUntil(() => bed.Server.Game.AcceptedCount == accepted + 1 && bed.Tcp.isConnected()));
        bed.Step(10);
        bed.Run("Tessarin.TCP.TcpClient.sendPbf(" + DevCommands.Echo + ", 'after')");
        Assert.True(bed.StepUntil(() => bed.NotesStarting("socket").Count > 0));
        bed.Step(3);

        // The script's subscriber hears each TCP error directly, so no "raised" note means none
        // was raised, not merely that none was passed on.
        Assert.Empty(bed.NotesStarting("raised"));
        Assert.Equal(NetScriptBed.Hex("after"u8), Assert.Single(bed.NotesStarting("socket")).Split(' ')[^1]);
    }
}
