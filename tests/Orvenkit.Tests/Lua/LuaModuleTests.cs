/*
 * Drives LuaModule from the host side and watches what reaches the scripts: how files are read,
 * which entry points are called with which arguments, and what a Lua error or a release leaves
 * behind. Most tests start the module through LuaBed, cause a host event and read a Lua global
 * back; two let AppRunState make the module and step the host instead. The release tests cover
 * host fields, waiting routines and running calls, which can all outlive the moment a release is
 * asked for, while a closed Lua state must not be entered again.
 */
using Orvenkit.Engine;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.Lua;

public class LuaModuleTests : IDisposable
{
    private readonly LuaBed lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Only the second row is descrambled: both switches are off and the file is outside the clear
    /// folders. The first row has the same switches, but its file under Game/Logic/GameUI is read
    /// as stored. Debug or hotfix, alone or together, turns descrambling off.
    /// </summary>
    public static TheoryData<bool, bool, string, bool, bool> LoadCases => new()
    {
        // debug, hotfix, file, stored scrambled, read as it is
        { false, false, "Game/Logic/GameUI/Room/Seat.lua", false, true },
        { false, false, "Game/Logic/Ravav/View.lua", true, false },
        { true, false, "Game/Logic/Ravav/View.lua", false, true },
        { true, true, "Game/Logic/Ravav/View.lua", false, true },
        { false, true, "Game/Logic/Ravav/View.lua", false, true },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Scripts_are_descrambled_only_in_packaged_mode_outside_the_clear_folders(bool debug, bool hotfix, string file, bool scrambled, bool asItIs)
    {
        AppConst.DebugMode = debug;
        LocalHotfix.isLocalHotfix = hotfix;
        lua.Script(file, "return 'loaded " + file + "'", clear: !scrambled);
        // Main itself is stored the way this mode reads it.
        bool mainScrambled = !debug || hotfix ? !hotfix : false;
        // Main is stored scrambled only when both switches are off. It has to match the mode,
        // because Start runs it before the script under test is required.
        var module = lua.Start("function Main() end", clearMain: !mainScrambled);

        // Turns the path into a module name: Game/Logic/Ravav/View.lua loses its last four
        // characters and becomes Game.Logic.Ravav.View.
        string name = file[..^4].Replace('/', '.');
        Assert.Equal("loaded " + file, lua.Global("require '" + name + "'"));
        byte[] raw = File.ReadAllBytes(lua.LuaFolder + file);
        // Loader.Read gives the bytes after any descrambling, so they equal the bytes on disk only
        // where the file is read as it is.
        Assert.Equal(asItIs, raw.SequenceEqual(module.Loader.Read(name)!));
        if (!asItIs) Assert.Equal(4, ScriptScrambler.StartPosition(file));
    }

    [Fact]
    public void A_missing_packaged_script_raises_an_error_to_require()
    {
        lua.Start("function Main() end");

        var r = lua.Run("return pcall(require, 'Game.Logic.Missing')");

        Assert.Equal(false, r[0]);
        // The message names the file with slashes although require was given dots, so the name was
        // mapped to a path before the read failed.
        Assert.Contains("Game/Logic/Missing.lua", (string)r[1]!);
    }

    [Fact]
    public void OnSocket_gets_an_integer_command_id_a_signed_error_code_and_the_body_bytes()
    {
        lua.Start(@"
            LuaAPI = { Tcp = {} }
            function LuaAPI.Tcp.OnSocket(...)
              got = table.pack(...)
            end
            function Main() end");
        var body = new byte[] { 0, 0xFF, 0, 7 };
        // Fourteen bytes, low byte first: 0x39 0x30 is 0x3039, or 12345, the command id; 0xFD 0xFF
        // at index 8 is -3 as a signed 16-bit number; the last four bytes are the body. The body
        // holds zeros and 0xFF on purpose, since a text conversion on the way to Lua would cut or
        // change them.
        var packet = new InputPacket(new byte[] { 0x39, 0x30, 0, 0, 0, 0, 0, 0, 0xFD, 0xFF, 0, 0xFF, 0, 7 }, 14, false);

        lua.Module!.CallFunction(LuaModule.OnSocketFunction, packet);

        Assert.Equal(3L, lua.Global("got.n"));
        Assert.Equal("integer", lua.Global("math.type(got[1])"));
        Assert.Equal(12345L, lua.Global("got[1]"));
        Assert.Equal(-3L, lua.Global("got[2]"));
        Assert.Equal(4L, lua.Global("#got[3]"));
        Assert.Equal("0,255,0,7", lua.Global("table.concat({got[3]:byte(1, -1)}, ',')"));
        Assert.Equal(body, packet.Body);
    }

    [Fact]
    public void GameUpdate_runs_before_the_tcp_pump_of_the_same_frame_and_a_replaced_entry_point_runs_in_its_new_form()
    {
        lua.Script("Main.lua", @"
            LuaAPI = {}
            calls = {}
            function Main()
              function LuaAPI.GameUpdate(dt, udt)
                calls[#calls + 1] = 'first'
                LuaAPI.GameUpdate = function() calls[#calls + 1] = 'second' end
              end
            end");
        var seen = new List<string>();
        // The run state makes the module itself, so LuaBed.Module stays null and lua.Global
        // reaches the scripts through LuaModule.Instance. The hook reads the Lua list at the
        // moment it runs, which is what shows that GameUpdate came first in that frame.
        var state = new AppRunState(new List<ModuleFactory> { new(LuaModule.ModuleName, () => new LuaModule()) },
            new[] { new FrameHook("tcp", () => seen.Add("tcp after " + lua.Global("table.concat(calls, ',')"))) });
        lua.Root.FSM = new LumtableFSMStateMachine();
        lua.Root.FSM.AddState(state, true);
        lua.Bed.Host.Step();
        lua.Bed.Host.Step();

        // The first frame replaces the function while it is running, and the second frame calls
        // the replacement. Holding on to the function found first would give "first,first" here.
        Assert.Equal(new[] { "tcp after first", "tcp after first,second" }, seen);
    }

    [Fact]
    public void Pause_and_resume_reach_OnSocket_as_integer_events_with_the_times_as_text()
    {
        lua.Start(@"
            LuaAPI = { Tcp = {} }
            events = {}
            function LuaAPI.Tcp.OnSocket(id, code, text)
              events[#events + 1] = math.type(id) .. ' ' .. id .. ' ' .. math.type(code) .. ' ' .. code .. ' ' .. text
            end
            function Main() end");

        // The clock moves 1.5 before the pause and 2.5 before the resume. The resume event carries
        // 2.5, the span since the pause, and not the 4.0 advanced in total.
        lua.Bed.Host.Clock.Advance(1.5);
        lua.Bed.Engine.SetPaused(true);
        lua.Bed.Host.Clock.Advance(2.5);
        lua.Bed.Engine.SetPaused(false);

        Assert.Equal("integer 60004 integer 0 1.5|integer 60003 integer 0 2.5", lua.Global("table.concat(events, '|')"));
    }

    [Fact]
    public void A_failing_Main_shows_the_InitFaild_box_with_the_lua_message()
    {
        lua.Script("Main.lua", "function Main() error('boom in main') end");
        var state = new AppRunState(new List<ModuleFactory> { new(LuaModule.ModuleName, () => new LuaModule()) }, Array.Empty<FrameHook>());
        lua.Root.FSM = new LumtableFSMStateMachine();
        lua.Root.FSM.AddState(state, true);

        lua.Bed.Host.Step();

        Assert.Contains(lua.Bed.Tips, t => t.id == "InitFaild");
        Assert.Contains(lua.Bed.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("boom in main") && l.Text.Contains("stack traceback"));
        // A module whose Main failed must not stay behind as the instance, or later host events
        // would be sent to it.
        Assert.Null(LuaModule.Instance);
    }

    [Fact]
    public void A_lua_error_in_one_frame_reaches_the_host_with_its_traceback_and_the_next_frame_works()
    {
        lua.Start(@"
            LuaAPI = {}
            frames = 0
            function LuaAPI.GameUpdate(dt, udt)
              frames = frames + 1
              if frames == 1 then error('first frame fails') end
              last = udt
            end
            function Main() end");

        // The script counts the frame before it fails, so the same call made again takes the other
        // branch and succeeds.
        var e = Assert.Throws<LuaScriptError>(() => lua.Module!.OnUpdate(0.1f, 0.25f));
        lua.Module!.OnUpdate(0.1f, 0.25f);

        Assert.Contains("first frame fails", e.Message);
        Assert.Contains("stack traceback", e.LuaMessage);
        Assert.Equal(LuaModule.GameUpdateFunction, e.Where);
        Assert.Equal(0.25, (double)lua.Global("last")!, 6);
        // The failed call must take its error value off the Lua stack too; a leftover slot per
        // failing frame would add up.
        Assert.Equal(0, lua.Module.Vm!.State.GetTop());
    }

    [Fact]
    public void A_missing_entry_point_is_skipped_and_reported_once()
    {
        lua.Start("function Main() end");

        lua.Module!.OnUpdate(0.1f, 0.1f);
        lua.Module.OnUpdate(0.1f, 0.1f);

        // LuaAPI itself is nil here, so the lookup has to give up at the first missing step of the
        // dotted name and return null.
        Assert.Null(lua.Module.CallFunction("LuaAPI.Http.OnNotify", "id", "text"));
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "no function LuaAPI.GameUpdate"));
    }

    [Fact]
    public void Events_before_the_module_exists_and_after_its_release_reach_nothing()
    {
        // No module exists yet, so the static entry has no state to call and must simply return.
        LuaModule.AssetLoadedFinish("UI/Before", "asset");
        lua.Start(@"
            LuaAPI = { UI = {} }
            notes = {}
            function LuaAPI.UI.OnNotify(id, arg) notes[#notes + 1] = id end
            function LuaAPI.SceneObjectNotify(id, what) notes[#notes + 1] = id .. what end
            function Main() end");
        // Starting the module filled these two host callbacks. The first leads to
        // LuaAPI.UI.OnNotify and the second to LuaAPI.SceneObjectNotify.
        ResourceManager.InitCallBack?.Invoke("UI/During", "asset");
        LuaSceneObjectBridge.sceneObjectNotify?.Invoke("7", "Start");
        Assert.Equal("UI/During,7Start", lua.Global("table.concat(notes, ',')"));

        lua.Root.RemoveModule(LuaModule.ModuleName);

        Assert.Null(ResourceManager.InitCallBack);
        Assert.Null(LuaSceneObjectBridge.sceneObjectNotify);
        Assert.Null(LuaModule.Instance);
        // Passing here means only that neither static call throws once the module is gone.
        LuaModule.AssetLoadedFinish("UI/After", "asset");
        LuaModule.HandleTextDownload("http://x", 2, "text");
    }

    [Fact]
    public void After_the_release_a_lua_function_left_in_a_tcp_handler_and_a_waiting_routine_do_nothing()
    {
        lua.Start(@"
            local client = Tessarin.TCP.TcpClient.getInstance()
            Orvenkit.Callbacks.Add(client, 'ReceiveTcpHanler', function(p) heard = true end)
            client.TcpErrorHandler = function(e) heard = true end
            function Main()
              Orvenkit.Routine.Start(function() Orvenkit.Routine.WaitFrames(3); woke = true end)
            end");
        var client = TcpClient.getInstance();
        Assert.NotNull(client.ReceiveTcpHanler);

        lua.Root.RemoveModule(LuaModule.ModuleName);
        // The delegate is still in the field after the release, so the host can call it. It must
        // warn and return without touching the closed state.
        client.ReceiveTcpHanler!(new InputPacket(1, new byte[] { 1 }));
        client.ReceiveTcpHanler!(new InputPacket(1, new byte[] { 1 }));
        client.TcpErrorHandler!("Disconnect");
        // Five steps are more than the three frames the routine was waiting for, so it would have
        // woken by now if it were still scheduled.
        for (int i = 0; i < 5; i++) lua.Bed.Host.Step();

        // Three calls give two warnings: one for each function left behind, with the repeated call
        // to the first adding none.
        Assert.Equal(2, lua.Bed.Count(EngineLogKind.Warning, "a Lua function left in a host callback was called after the Lua state was released"));
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "a waiting Lua routine was dropped"));
    }

    [Fact]
    public void Scripts_restarted_on_a_new_state_find_only_their_own_functions_in_a_callback_field()
    {
        // As the sample subscribes once: only when the field is empty.
        const string main = @"
            local client = Tessarin.TCP.TcpClient.getInstance()
            if Orvenkit.Callbacks.Count(client, 'TcpConnectHandler') == 0 then
              Orvenkit.Callbacks.Add(client, 'TcpConnectHandler', function() connected = (connected or 0) + 1 end)
            end
            function Main() end";
        lua.Start(main);
        var client = TcpClient.getInstance();
        lua.Root.RemoveModule(LuaModule.ModuleName);

        // The client lives on across both Lua states. If the old state's function were still
        // counted, this script would skip its own subscription and the connect event would reach
        // nobody.
        lua.Start(main);
        client.TcpConnectHandler!("");

        Assert.Equal(1L, lua.Global("connected"));
        Assert.Single(client.TcpConnectHandler!.GetInvocationList());
        Assert.Equal(0, lua.Bed.Count(EngineLogKind.Warning, "called after the Lua state was released"));
        client.TcpConnectHandler = null;
    }

    [Fact]
    public void An_entry_point_called_from_inside_a_host_method_that_lua_called_gets_all_its_arguments()
    {
        lua.Start(@"
            function inner(...) count = select('#', ...); last = select(count, ...) end
            function Main() end");
        // Lua guarantees a C function 20 free stack slots. Forty arguments go past that, so the
        // nested call has to grow the stack before it pushes them.
        var args = Enumerable.Range(1, 40).Select(i => (object)i).ToArray();
        lua.Module!.Vm!.Lua["hostCallsBack"] = new Action(() => lua.Module.CallFunction("inner", args));

        lua.Run("hostCallsBack()");

        Assert.Equal(40L, lua.Global("count"));
        Assert.Equal(40L, lua.Global("last"));
    }

    [Fact]
    public void A_release_asked_for_by_a_routine_happens_once_the_routine_has_yielded()
    {
        lua.Start(@"
            function Main()
              Orvenkit.Routine.Start(function()
                Orvenkit.Routine.WaitFrames(1)
                releaseNow()
                Orvenkit.Routine.WaitFrames(1)
                woke = true
              end)
            end");
        var vm = lua.Module!.Vm!;
        // This runs while the routine's own Lua code is on the stack, where closing the state
        // would pull it away from under the running code. The release therefore waits until the
        // next WaitFrames yields.
        vm.Lua["releaseNow"] = new Action(() => lua.Root.RemoveModule(LuaModule.ModuleName));

        for (int i = 0; i < 4; i++) lua.Bed.Host.Step();

        Assert.Throws<ObjectDisposedException>(() => vm.Lua);
        // The second wait leaves the routine parked when the state closes, so it is dropped and
        // reported instead of resumed.
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "a waiting Lua routine was dropped"));
    }

    [Fact]
    public void A_second_module_made_beside_the_first_leaves_the_first_state_working()
    {
        lua.Start("function Main() end");
        var first = lua.Module!;
        // This module is never added to the root, so nothing else releases it; the finally block
        // does so even when an assertion fails.
        var second = new LuaModule();
        try
        {
            var r = first.Vm!.DoChunk(System.Text.Encoding.UTF8.GetBytes("return #Tessarin.TCP.InputPacket(1, '\\0\\255').Body"), "=first");
            // The Lua string holds the two bytes 0 and 255 and must arrive as a two-byte array.
            // The conversion belongs to the first state and still has to work after a second one
            // was set up.
            Assert.Equal(2L, r[0]);
        }
        finally
        {
            second.OnRelease();
        }
    }

    [Fact]
    public void A_failing_lua_subscriber_is_logged_by_the_tcp_pump_and_the_others_still_hear()
    {
        lua.Start(@"
            local client = Tessarin.TCP.TcpClient.getInstance()
            Orvenkit.Callbacks.Add(client, 'ReceiveTcpHanler', function(p) error('bad packet ' .. p.CommandID) end)
            Orvenkit.Callbacks.Add(client, 'ReceiveTcpHanler', function(p) heard = p.CommandID end)
            function Main() end");

        // Ten bytes are a header alone: command id 8, error code 0 and an empty body. The first
        // subscriber raises an error, and the pump must log it and go on to the second.
        TcpClient.getInstance().ParseMessage(new byte[] { 8, 0, 0, 0, 0, 0, 0, 0, 0, 0 });

        Assert.Equal(8L, lua.Global("heard"));
        Assert.Contains(lua.Bed.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("[TCP]ReceiveTcpHanler subscriber failed")
                                            && l.Text.Contains("bad packet 8") && l.Text.Contains("stack traceback"));
    }

    [Fact]
    public void A_release_asked_for_during_a_lua_call_happens_after_the_call_returns()
    {
        lua.Start(@"
            LuaAPI = {}
            function LuaAPI.GameUpdate()
              releaseNow()
              after = 'still running'
            end
            function Main() end");
        var module = lua.Module!;
        var vm = module.Vm!;
        vm.Lua["releaseNow"] = new Action(() => lua.Root.RemoveModule(LuaModule.ModuleName));

        module.OnUpdate(0, 0);

        // The release was asked for in the middle of GameUpdate and is complete by the time
        // OnUpdate returns.
        Assert.False(vm.IsLive);
        Assert.Throws<ObjectDisposedException>(() => vm.Lua);
        // The module object can still be held by a caller, so a late call returns null instead of
        // throwing.
        Assert.Null(module.CallFunction(LuaModule.GameUpdateFunction));
    }
}
