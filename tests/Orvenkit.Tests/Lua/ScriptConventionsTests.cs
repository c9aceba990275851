/*
 * Runs Lua snippets against a VM and checks from the C# side what comes back: byte strings,
 * numbers, nil, callbacks, errors, routines and scene objects. The constructor starts a script
 * bed, and each test then runs Lua text through it and reads globals or return values, or calls
 * Lua functions from the host and looks at what they stored. Engine time moves only when a test
 * steps the bed, so routine and scene tests count steps. Several tests work on static or singleton
 * objects such as the TCP client and the callback fields, which outlive the bed.
 */
using System.Net;
using System.Net.Sockets;
using Orvenkit.Engine;
using Tessarin;
using Tessarin.Net;
using Tessarin.TCP;
using TcpClient = Tessarin.TCP.TcpClient;

namespace Orvenkit.Tests.Lua;

/// <summary>The binding conventions as scripts meet them, written in Lua against a real VM.</summary>
public class ScriptConventionsTests : IDisposable
{
    /// <summary>
    /// Sixteen characters. It is pasted into Lua source between single quotes as well as passed to
    /// PayloadCipher, so it must hold no quote or backslash.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private readonly LuaBed lua = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so Lua globals set by one test are
    /// not seen by the next.
    /// </summary>
    public ScriptConventionsTests() => lua.Start("function Main() end");

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Passes only for the boolean true: nil, false, or a value that Lua would merely count as
    /// true, such as a number, fails. The Lua text doubles as the failure message.
    /// </summary>
    private void Assert_(string luaCondition) => Assert.True(true.Equals(lua.Global(luaCondition)), luaCondition);

    [Fact]
    public void Bytes_cross_as_lua_strings_with_zeros_and_0xFF_kept()
    {
        // In a verbatim C# string the backslashes reach Lua untouched, so Lua itself turns
        // '\0\255\0ab' into the five bytes 0, 255, 0, 97, 98. Reading three leaves two, which is
        // why asking for nine must fail. The pcall wrappers turn raised errors into values that
        // the asserts below can read.
        lua.Run(@"
            p = Tessarin.TCP.InputPacket(7, '\0\255\0ab')
            body = p.Body
            head = p:ReadByteBuffer(3)
            local ok, err = pcall(function() return p:ReadByteBuffer(9) end)
            past_end = not ok and tostring(err)
            cipher = Tessarin.TCP.TcpClient.Encrypt('\0\255abc', '" + Key + @"')
            bad_key = select(2, pcall(Tessarin.TCP.TcpClient.Encrypt, 'abc', 'short'))
            function take(id, bytes) got_id, got = id, bytes end");
        lua.Module!.CallFunction("take", "reply", new byte[] { 0, 0xFF, 0 });
        // Overwrites got with the host's own cipher of the same five bytes, so the Lua result can
        // be compared with it inside Lua. The "reply" call is repeated further down because this
        // one replaced its values.
        lua.Module.CallFunction("take", "expected", PayloadCipher.Encrypt(new byte[] { 0, 0xFF, 97, 98, 99 }, Key));

        Assert.Equal("string", lua.Global("type(body)"));
        Assert.Equal("0,255,0,97,98", lua.Global("table.concat({body:byte(1, -1)}, ',')"));
        Assert.Equal("0,255,0", lua.Global("table.concat({head:byte(1, -1)}, ',')"));
        Assert.Contains("passes the end", (string)lua.Global("past_end")!);
        // Five bytes come out as 16, and the string made through the Lua binding must equal the
        // array enciphered on the host and handed over.
        Assert_("#cipher == 16 and cipher == got");
        Assert.NotNull(lua.Global("bad_key"));
        lua.Module.CallFunction("take", "reply", new byte[] { 0, 0xFF, 0 });
        Assert.Equal("reply", lua.Global("got_id"));
        // This is an ordinary C# string, so the backslashes are doubled to let Lua see '\0\255\0'.
        Assert_("got == '\\0\\255\\0'");
    }

    [Fact]
    public void SendPbf_frames_the_byte_string_as_it_is_and_enciphered_after_SetEncrypt()
    {
        // Port 0 lets the system choose a free port, which is then read back from LocalEndpoint
        // for the connect call.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = TcpClient.getInstance();
        client.connectWithIP("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        // Blocks until a connection arrives, so it has to come after connectWithIP.
        using var peer = listener.AcceptSocket();
        // The client is ticked by hand in the polling condition, since its connected state is
        // awaited through TickClient here.
        Assert.True(lua.Bed.StepUntilReal(() => { client.TickClient(); return client.isConnected(); }));

        // Three sends, of which the middle one must raise: with encryption on and the key 'short',
        // sendPbf refuses command 10. The last send uses the full key and must work in spite of
        // the earlier refusal.
        lua.Run(@"
            local tcp = Tessarin.TCP.TcpClient
            tcp.sendPbf(9, '\0\255\0')
            tcp.SetEncrypt(true, 'short')
            refused = not pcall(tcp.sendPbf, 10, 'x')
            tcp.SetEncrypt(true, '" + Key + @"')
            tcp.sendPbf(11, '\0\255\0')");
        client.TickClient();

        // A frame has 14 bytes before its payload, so three payload bytes give 17. The command id
        // sits at offset 4, low byte first (9, 0), and the two bytes at offset 10 are 0 for a
        // plain payload and 1 for an enciphered one.
        var plain = Read(peer, 17);
        Assert.Equal(new byte[] { 9, 0 }, plain[4..6]);
        Assert.Equal(new byte[] { 0, 0 }, plain[10..12]);
        Assert.Equal(new byte[] { 0, 0xFF, 0 }, plain[14..]);
        // The three bytes grow to 16 when enciphered. Finding id 11 directly behind the first
        // frame also proves that the refused command 10 put nothing on the wire.
        var sealedFrame = Read(peer, 14 + 16);
        Assert.Equal(new byte[] { 11, 0 }, sealedFrame[4..6]);
        Assert.Equal(new byte[] { 1, 0 }, sealedFrame[10..12]);
        Assert.Equal(PayloadCipher.Encrypt(new byte[] { 0, 0xFF, 0 }, Key), sealedFrame[14..]);
        Assert.Equal(true, lua.Global("refused"));
    }

    [Fact]
    public void Lua_functions_are_added_to_and_removed_from_callback_fields_by_identity()
    {
        // The function f is added twice on purpose: a repeated Add is not merged, so one packet
        // calls f, g and f again in that order. The Lua global client stays set for the later
        // snippets of this test.
        lua.Run(@"
            heard = {}
            client = Tessarin.TCP.TcpClient.getInstance()
            function f(p) heard[#heard + 1] = 'f' .. p.CommandID end
            function g(p) heard[#heard + 1] = 'g' end
            local cb = Orvenkit.Callbacks
            assert(cb.Add(client, 'ReceiveTcpHanler', f))
            assert(cb.Add(client, 'ReceiveTcpHanler', g))
            assert(cb.Add(client, 'ReceiveTcpHanler', f))
            unknown = cb.Add(client, 'NoSuchHandler', f)
            http = Tessarin.Net.LumtableHttpClient.getInstance()
            cb.Add(http, 'ReceiveHttpBytesHandler', function(id, bytes) reply = id .. ':' .. #bytes .. ':' .. bytes:byte(2) end)");
        var client = TcpClient.getInstance();
        client.ReceiveTcpHanler?.Invoke(new InputPacket(5, Array.Empty<byte>()));
        Assert.Equal("f5,g,f5", lua.Global("table.concat(heard, ',')"));

        // Remove takes away one entry, the last match: f, g, f becomes f, g. Had the first been
        // taken, the order would read g, f.
        lua.Run("heard = {}; assert(Orvenkit.Callbacks.Remove(client, 'ReceiveTcpHanler', f))");
        client.ReceiveTcpHanler?.Invoke(new InputPacket(6, Array.Empty<byte>()));
        Assert.Equal("f6,g", lua.Global("table.concat(heard, ',')"));

        // Plain assignment replaces the whole list instead of adding to it, so only g is left and
        // a later Remove of f finds nothing and gives false.
        lua.Run("heard = {}; client.ReceiveTcpHanler = g");
        client.ReceiveTcpHanler?.Invoke(new InputPacket(7, Array.Empty<byte>()));
        Assert.Equal("g", lua.Global("table.concat(heard, ',')"));
        Assert.Single(client.ReceiveTcpHanler!.GetInvocationList());
        Assert.Equal(false, lua.Global("Orvenkit.Callbacks.Remove(client, 'ReceiveTcpHanler', f)"));

        // An unknown field name does not raise in Lua: Add gives false and logs one error, which
        // the next assert counts.
        Assert.Equal(false, lua.Global("unknown"));
        Assert.True(lua.Bed.Count(EngineLogKind.Error, "Callbacks.Add(NoSuchHandler) refused") == 1);
        LumtableHttpClient.getInstance().ReceiveHttpBytesHandler?.Invoke("img", new byte[] { 0, 0xFF });
        // The parts are the id, the length 2 and the second byte, 0xFF, read as 255.
        Assert.Equal("img:2:255", lua.Global("reply"));

        lua.Run("Orvenkit.Callbacks.Add(Tessarin.ResourceManager, 'InitCallBack', function(path) loaded = path end)");
        ResourceManager.InitCallBack?.Invoke("UI/Shop", "asset");
        Assert.Equal("UI/Shop", lua.Global("loaded"));
        // The count is 2 because the field already held one handler before this test added its
        // own. Lua integers arrive in C# as long, hence 2L.
        Assert.Equal(2L, lua.Global("Orvenkit.Callbacks.Count(Tessarin.ResourceManager, 'InitCallBack')"));
    }

    public sealed class CallbackHolder
    {
        /// <summary>
        /// A public delegate field that Lua can assign a function to; NLua has to turn the function
        /// into this delegate type.
        /// </summary>
        public TcpEventDelegate? Handler;
    }

    [Fact]
    public void A_plain_nlua_state_beside_the_module_keeps_calling_its_functions_from_callback_fields()
    {
        var holder = new CallbackHolder();
        // This state is made directly and not by the bed, while the bed's module is already
        // running. It must stay undisposed until the handler has been called, because the function
        // lives inside it.
        using var plain = new NLua.Lua();
        plain["holder"] = holder;
        plain.DoString("holder.Handler = function(e) got = e end");

        holder.Handler!("plain");

        Assert.Equal("plain", plain["got"]);
    }

    [Fact]
    public void Classes_are_reached_by_dotted_names_and_other_types_by_name()
    {
        Assert.Equal("Orvenkit", lua.Global("Orvenkit.AppConst.AppName"));
        Assert_("Tessarin.ResourceManager ~= nil and Tessarin.Net.LumtableHttpArgument ~= nil and IMO ~= nil");
        // The type is reached by its full name through luanet here, and the instance it hands out
        // shows up in Lua as userdata.
        Assert.Equal("userdata", lua.Global("type(luanet.import_type('Tessarin.TCP.Enigma').getInstance())"));
        Assert.Equal(Util.LuaDirectory, lua.Global("Orvenkit.Util.LuaDirectory"));
    }

    [Fact]
    public void Integers_stay_integers_and_floats_floats()
    {
        // math.type tells the two Lua number subtypes apart, where type would say "number" for
        // both.
        Assert.Equal("integer", lua.Global("math.type(Tessarin.TCP.InputPacket(7, '').CommandID)"));
        Assert.Equal("float", lua.Global("math.type(Tessarin.Net.LumtableHttpClient.getInstance().RequestTimeout)"));
        Assert.Equal("integer", lua.Global("math.type(Orvenkit.Util.CheckRuntimeFile())"));
        // The binding cuts a float given to an integer parameter; the README tells scripts to pass integers.
        Assert.Equal(7L, lua.Global("Tessarin.TCP.InputPacket(7.5, '').CommandID"));
    }

    [Fact]
    public void Util_helpers_log_and_give_nil_on_bad_input_and_md5file_raises()
    {
        // The well-known MD5 digest of "abc" pins the algorithm and the lower-case hex form. The
        // next check uses non-ASCII text, where the two sides agree only if Lua and C# hash the
        // same bytes.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", lua.Global("Orvenkit.Util.md5('abc')"));
        Assert.Equal(Util.md5("中文"), lua.Global("Orvenkit.Util.md5('中文')"));
        Assert.Equal(Util.md5file(lua.LuaFolder + "Main.lua"), lua.Global("Orvenkit.Util.md5file(Orvenkit.Util.LuaDirectory .. 'Main.lua')"));

        // One bad name, two outcomes: a script gets nil and an error is logged, while the host
        // gets an ArgumentException. The log is counted before the direct host call.
        Assert.Null(lua.Global("Orvenkit.Util.GetBundleLocalPathByName('../outside')"));
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Error, "Orvenkit.Util.GetBundleLocalPathByName refused"));
        Assert.Throws<ArgumentException>(() => Util.GetBundleLocalPathByName("../outside"));

        // Unlike the helper above, md5file raises in Lua, so pcall gives false first and the
        // message second.
        var r = lua.Run("return pcall(Orvenkit.Util.md5file, '/no/such/file')");
        Assert.Equal(false, r[0]);
        Assert.Contains("md5file() fail, error:", r[1]!.ToString());
    }

    [Fact]
    public void ClearMemory_also_collects_the_lua_heap_of_the_registered_module()
    {
        // Fills the heap with 20000 small tables and drops them, so they can be collected but
        // still count until a collection runs. The measured size must then fall below half.
        lua.Run("garbage = {} for i = 1, 20000 do garbage[i] = { i } end garbage = nil");
        double before = (double)lua.Global("collectgarbage('count')")!;

        lua.Run("Orvenkit.Util.ClearMemory()");

        Assert.True((double)lua.Global("collectgarbage('count')")! < before / 2);
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void UIInterface_forwards_to_the_container_helper_and_logs_while_there_is_none()
    {
        var filled = new List<object?>();
        // The helper is a static property, so the present value is kept and put back in finally
        // even when a script call throws.
        var helper = UIInterface.ContainerFillProperty;
        try
        {
            UIInterface.ContainerFillProperty = null;
            // With no helper set this call logs one warning and its table is lost: only the table
            // with rows = 4 reaches the list, which Assert.Single checks below.
            lua.Run("Tessarin.UIInterface.UIContainer_FillProperty({ rows = 3 })");
            UIInterface.ContainerFillProperty = (go, table) => filled.Add(table);
            lua.Run("Tessarin.UIInterface.UIContainer_FillProperty({ rows = 4 })");
        }
        finally
        {
            UIInterface.ContainerFillProperty = helper;
        }

        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "UIContainer_FillProperty: the UI container helper is not in this build"));
        Assert.IsType<NLua.LuaTable>(Assert.Single(filled));
    }

    [Fact]
    public void A_repeated_addArgument_raises_in_lua_while_the_host_sees_false()
    {
        // The same refusal takes two forms: the method returns false to C# callers, while a script
        // sees a raised error, here caught by pcall.
        var r = lua.Run(@"
            local a = Tessarin.Net.LumtableHttpArgument('id', 'h', 'api')
            a:addArgument('k', 'v')
            return pcall(function() a:addArgument('k', 'w') end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("addArgument refused", r[1]!.ToString());
        var host = new LumtableHttpArgument("id", "h", "api");
        Assert.True(host.addArgument("k", "v"));
        Assert.False(host.addArgument("k", "w"));
    }

    [Fact]
    public void Lua_routines_wait_frames_and_seconds_and_an_error_ends_only_its_routine()
    {
        // The first routine works with text and bytes between two waits, to show that calls from
        // inside a routine convert them as calls from the main script do. The second fails after
        // one frame, while the first is still waiting. The last line calls WaitFrames outside a
        // routine and keeps the error message.
        lua.Run(@"
            stage = 0
            Orvenkit.Routine.Start(function()
              Orvenkit.Routine.WaitFrames(3)
              text_in_routine = Orvenkit.Util.md5('中文')
              local p = Tessarin.TCP.InputPacket(3, '\0\255\1')
              bytes_in_routine = p:ReadByteBuffer(2) .. p.Body
              stage = 1
              Orvenkit.Routine.WaitSeconds(0.5)
              stage = 2
            end)
            Orvenkit.Routine.Start(function()
              Orvenkit.Routine.WaitFrames(1)
              error('routine boom')
            end)
            outside = select(2, pcall(Orvenkit.Routine.WaitFrames, 1))");
        // Entry i holds the stage seen after step i + 1. WaitFrames(3) therefore leaves 0, 0 and
        // then 1 on the third step.
        var stages = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            lua.Bed.Host.Step();
            stages.Add((long)lua.Global("stage")!);
        }

        Assert.Equal(new long[] { 0, 0, 1 }, stages.Take(3));
        Assert.Equal(Util.md5("中文"), lua.Global("text_in_routine"));
        // Two bytes come from ReadByteBuffer and three from Body, so Body still gives the whole
        // packet after part of it was read: 0, 255, then 0, 255, 1.
        Assert_("bytes_in_routine == '\\0\\255\\0\\255\\1'");
        // Stage 1 was first seen at index 2, so an index from 17 to 19 means the half second took
        // 15 to 17 steps. Twenty steps are just enough to reach index 19, and IndexOf gives -1,
        // outside the range, if stage 2 never came.
        int firstTwo = stages.IndexOf(2);
        Assert.InRange(firstTwo, 3 + 14, 3 + 16);
        Assert.Contains(lua.Bed.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("routine boom") && l.Text.Contains("stack traceback"));
        Assert.Contains("outside a routine", (string)lua.Global("outside")!);
    }

    [Fact]
    public void A_stopped_routine_lets_its_coroutine_go_and_never_wakes()
    {
        // The count is static, so the test compares with the value found at the start and does not
        // expect zero.
        int before = LuaRoutines.Count;
        lua.Run(@"
            woke = 0
            local function sleeper() Orvenkit.Routine.WaitFrames(2); woke = woke + 1 end
            mine = Orvenkit.Routine.Start(sleeper)
            Orvenkit.Routine.Start(sleeper)
            Orvenkit.Routine.Stop(mine)");
        Assert.Equal(before + 1, LuaRoutines.Count);

        // Here the stop comes from the host's manager and not from Lua, and the coroutine count
        // must drop all the same. Four steps are more than the two frames the sleepers wait for,
        // so a surviving one would have raised woke.
        RoutineManager.Instance.StopAllRoutines();
        for (int i = 0; i < 4; i++) lua.Bed.Host.Step();

        Assert.Equal(before, LuaRoutines.Count);
        Assert.Equal(0L, lua.Global("woke"));
    }

    [Fact]
    public void Null_is_nil_and_a_destroyed_scene_object_is_a_clear_error()
    {
        var go = new SceneObject(lua.Bed.Engine, "Doomed");
        lua.Module!.Vm!.Lua["held"] = go;
        lua.Run("function check(x) seen = (x == nil) end");
        // The explicit array passes one argument that is null; a bare null could be taken as the
        // argument array itself.
        lua.Module.CallFunction("check", new object[] { null! });
        Assert.Equal(true, lua.Global("seen"));
        Assert.Equal("Doomed", lua.Global("held.Name"));

        // Lua still holds its reference after this. Reading Name then raises an error that names
        // the object, while IsAlive can still be read and gives false.
        lua.Bed.Engine.DestroyNow(go);
        var r = lua.Run("return pcall(function() return held.Name end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("destroyed scene object 'Doomed'", r[1]!.ToString());
        Assert.Equal(false, lua.Global("held.IsAlive"));
        lua.Module.CallFunction("check", go);
        Assert.Equal(true, lua.Global("seen"));
    }

    [Fact]
    public void The_c_modules_work_and_are_globals()
    {
        // lpeg.match returns the position after the match, so three letters a give 4.
        Assert.Equal(4L, lua.Global("lpeg.match(lpeg.P'a'^1, 'aaab')"));
        Assert.Equal("[1,2]", lua.Global("cjson.encode({1, 2})"));
        // The safe variant returns nil for broken JSON where plain decoding would raise.
        Assert_("package.loaded['cjson.safe'].decode('{') == nil");
        Assert.Equal(1L, lua.Global("bit.band(5, 3)"));
        Assert.Equal("number", lua.Global("type(socket.gettime())"));
        Assert_("package.loaded['socket.core'] == socket and package.loaded.lpeg == lpeg");
    }

    [Fact]
    public void The_bridge_reports_start_and_destroy_and_ClearChild_empties_a_parent()
    {
        lua.Run(@"
            LuaAPI = {}
            notes = {}
            function LuaAPI.SceneObjectNotify(id, what) notes[#notes + 1] = id .. what end");
        // The id is set before the step, so the Start report already carries 7. The second object
        // has a bridge but no id, and nothing about it may appear in notes.
        var seven = new SceneObject(lua.Bed.Engine, "Seven");
        seven.AddComponent<LuaSceneObjectBridge>().LuaObjectID = 7;
        new SceneObject(lua.Bed.Engine, "Silent").AddComponent<LuaSceneObjectBridge>();
        lua.Bed.Host.Step();
        lua.Bed.Engine.DestroyNow(seven);
        Assert.Equal("7Start,7Destroy", lua.Global("table.concat(notes, ',')"));

        var parent = new SceneObject(lua.Bed.Engine, "Parent");
        for (int i = 0; i < 3; i++) new SceneObject(lua.Bed.Engine, "Child" + i).Transform.SetParent(parent.Transform);
        lua.Module!.Vm!.Lua["parent"] = parent;
        lua.Run("Orvenkit.Util.ClearChild(parent.Transform)");
        // The children are counted only after a step, so the test does not require them to be gone
        // as soon as ClearChild returns.
        lua.Bed.Host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    private static byte[] Read(Socket socket, int count)
    {
        // TCP may deliver a frame in pieces, so the loop reads until count bytes are there and
        // leaves what follows for the next call. After five seconds without data, Receive throws
        // and the test fails instead of hanging.
        socket.ReceiveTimeout = 5000;
        var buffer = new byte[count];
        int got = 0;
        while (got < count) got += socket.Receive(buffer, got, count - got, SocketFlags.None);
        return buffer;
    }
}
