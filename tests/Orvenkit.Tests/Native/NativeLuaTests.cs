/*
 * Checks the native channel from the scripts' side: registering from Lua, delivery into the entry
 * point and the form of its argument. The prelude becomes Main.lua and keeps two globals, got, the
 * log of calls, and listeners, the functions to run by listener id. A test runs a chunk with
 * lua.Run, steps the host where needed and reads results back as Lua expressions through Global.
 * Events from AndroidNotifyHandle and CallBackToLua arrive within the call, while those sent with
 * PluginMessages.Send wait for a frame.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.Lua;
using Tessarin;

namespace Orvenkit.Tests.Native;

/// <summary>The native channel as scripts meet it: listeners registered from Lua, events into "LuaAPI.Native.OnNotify".</summary>
public class NativeLuaTests : IDisposable
{
    // Records every call of the entry point and runs the script's own listener for the id.
    internal const string Prelude = @"
LuaAPI = { Native = {} }
got, listeners = {}, {}
function LuaAPI.GameUpdate(dt, udt) end
function LuaAPI.Native.OnNotify(id, args)
  local first = nil
  if args.Length > 0 then first = args[0] end
  got[#got + 1] = { id = id, n = args.Length, arg = first }
  local f = listeners[id]
  if f then f(first) end
end
function ids()
  local t = {}
  for i, g in ipairs(got) do t[i] = g.id end
  return table.concat(t, ',')
end
sdk = Tessarin.SDKMgr.Instance
function Main() end
";

    private readonly LuaBed lua = new();
    private readonly PluginCallJournal journal = new();

    public NativeLuaTests()
    {
        // The script is put in place before the run state that holds the Lua module is added, so
        // the globals exist when a test runs its first chunk.
        lua.Script("Main.lua", Prelude);
        lua.Root.FSM.AddState(new AppRunState(new List<ModuleFactory>
        {
            new(NativeModule.ModuleName, () => new NativeModule()),
            new(InputModule.ModuleName, () => new InputModule()),
            new(LuaModule.ModuleName, () => new LuaModule()),
        }, Array.Empty<FrameHook>()), true);
        NativePlugin.Journal = journal;
        lua.Bed.Host.Step();
    }

    public void Dispose()
    {
        // The Lua bed goes first, then the static callback, plugin and message queue are reset.
        // Those outlive the instance and would otherwise carry over into the next test.
        lua.Dispose();
        NativeModule.CallBackNotify = null;
        NativePlugin.Reset();
        PluginMessages.Reset();
    }

    /// <summary>
    /// Lua integers come back as long and floats as double, so expected values are written 0L or
    /// -1.0; a plain 0 would not be equal.
    /// </summary>
    private object? Global(string expression) => lua.Global(expression);

    private void Step() => lua.Bed.Host.Step();

    [Fact]
    public void Two_listeners_are_called_in_order_and_one_removing_itself_is_called_that_pass_not_the_next()
    {
        // Doubled quotes in the verbatim string become single ones, so Lua sees ordinary JSON
        // between apostrophes.
        lua.Run(@"
            sdk:RegisterOperateType('OnFBLogin', 'first')
            sdk:RegisterOperateType('OnFBLogin', 'second')
            listeners.first = function() sdk:RemoveOperateType('OnFBLogin', 'first') end
            sdk:AndroidNotifyHandle('{""Method"":""OnFBLogin"",""info"":""a""}')
            sdk:AndroidNotifyHandle('{""Method"":""OnFBLogin"",""info"":""b""}')");

        Assert.Equal("first,second,second", Global("ids()"));
        // got[2] is the call of "second" for the first message. Its info "a" shows that the
        // removal made by "first" did not cost it that message.
        Assert.Equal("a", Global("cjson.decode(got[2].arg).info"));
        Assert.Equal(1L, Global("got[1].n"));
    }

    [Fact]
    public void A_nested_delivery_with_removals_does_not_throw_and_keeps_the_outer_pass_whole()
    {
        // The method is fetched as a plain function for pcall, so sdk is passed again as self. The
        // inner listener removes all three registrations during the outer pass: "b" is still
        // called in it, and the second message finds nobody, which leaves "a,inner,b" for both
        // messages together.
        lua.Run(@"
            sdk:RegisterOperateType('OnFBLogin', 'a')
            sdk:RegisterOperateType('OnFBLogin', 'b')
            sdk:RegisterOperateType('OnDialogPress', 'inner')
            listeners.a = function() sdk:AndroidNotifyHandle('{""Method"":""OnDialogPress"",""res"":true}') end
            listeners.inner = function()
              sdk:RemoveOperateType('OnFBLogin', 'b')
              sdk:RemoveOperateType('OnFBLogin', 'a')
              sdk:RemoveOperateType('OnDialogPress', 'inner')
            end
            ok, err = pcall(sdk.AndroidNotifyHandle, sdk, '{""Method"":""OnFBLogin""}')
            sdk:AndroidNotifyHandle('{""Method"":""OnFBLogin""}')");

        Assert.Equal(true, Global("ok"));
        Assert.Equal("a,inner,b", Global("ids()"));
    }

    [Fact]
    public void A_message_without_Method_calls_nothing()
    {
        lua.Run(@"
            sdk:RegisterOperateType('OnFBLogin', 'l')
            sdk:AndroidNotifyHandle('{""info"":""no id""}')
            sdk:AndroidNotifyHandle('not json')");
        // This one goes through the plugin queue, so it needs the Step below before the count
        // means anything; the two in the chunk were handled at once.
        PluginMessages.Send("SDKMgr", "AndroidNotifyHandle", "{\"Method\":null}");
        Step();

        Assert.Equal(0L, Global("#got"));
    }

    [Theory]
    [InlineData("yes", false)]
    [InlineData("Yes", true)]
    public void OnDialogPress_is_true_only_for_Yes(string pressed, bool res)
    {
        lua.Run("sdk:RegisterOperateType('OnDialogPress', 'dlg')");

        PluginMessages.Send("NativeToolkit", "OnDialogPress", pressed);
        // Nothing may have arrived yet: the answer is queued and delivered by the next frame.
        Assert.Equal(0L, Global("#got"));
        Step();

        Assert.Equal(res, Global("cjson.decode(got[1].arg).res"));
    }

    [Fact]
    public void OnPickImage_Cancelled_makes_no_Lua_call()
    {
        lua.Run("sdk:RegisterOperateType('OnImagePicked', 'pic')");

        PluginMessages.Send("NativeToolkit", "OnPickImage", "Cancelled");
        // Two frames are run, so an event that came one frame late would be noticed as well.
        Step();
        Step();

        Assert.Equal(0L, Global("#got"));
    }

    [Fact]
    public void Each_unavailable_service_answers_in_its_own_shape()
    {
        // Each event id is also used as its listener id, so ids() reads as a list of events. The
        // last line stores the count inside the chunk, to show that no service answers during the
        // call itself.
        lua.Run(@"
            for _, id in ipairs({ 'OnImagePicked', 'OnPickContact', 'OnDialogPress', 'OnImageSave', 'ImageSaveError' }) do
              sdk:RegisterOperateType(id, id)
            end
            local kit = Tessarin.NativeToolkit
            kit.TakeCameraShot('{}')
            kit.PickContact()
            located = kit.StartLocation()
            kit.DownloadApp('https://a.example/app.apk', 'app.apk')
            kit.InstallApk('app.apk')
            contact = Tessarin.NativeUtils.GetContact()
            api = kit.GetAPILevel()
            launched = kit.WasLaunchedFromNotification()
            immediately = #got");
        Step();
        Step();

        Assert.Equal(0L, Global("immediately"));
        // Of the five events listened for, just the contact one comes, with three empty texts. The
        // camera, download and install calls are journaled but raise none of them.
        Assert.Equal("OnPickContact", Global("ids()"));
        Assert.Equal(true, Global("(function(c) return c.name == '' and c.number == '' and c.email == '' end)(cjson.decode(got[1].arg))"));
        Assert.Equal(false, Global("located"));
        Assert.Equal("", Global("contact"));
        Assert.Equal(0L, Global("api"));
        Assert.Equal(false, Global("launched"));
        Assert.True(lua.Bed.Logged(EngineLogKind.Message, "Plugin downloadApp: application packages are not downloaded on this desktop"));
        // The filter drops other plugin calls from the journal, so this compares the order of
        // these four and ignores what lies between them.
        Assert.Equal(new[] { "takeCameraShot", "pickContact", "downloadApp", "installApk" },
            journal.Calls.Select(c => c.Method).Where(m => m is "takeCameraShot" or "pickContact" or "downloadApp" or "installApk"));
    }

    [Fact]
    public void A_script_table_given_to_CallBackToLua_becomes_the_event_and_a_bad_one_is_logged()
    {
        // The last table contains itself, so turning it into a map would never end. It is stopped
        // at a depth of 32 and logged, and pcall still returns true because the error does not
        // reach the script.
        lua.Run(@"
            sdk:RegisterOperateType('OnScreenShot', 'shot')
            Tessarin.NativeUtils.CallBackToLua({ Method = 'OnScreenShot', res = true, n = 3, extra = { a = 'b' } })
            Tessarin.NativeUtils.CallBackToLua({ res = true })
            local loop = { Method = 'OnScreenShot' }
            loop.self = loop
            ok = pcall(Tessarin.NativeUtils.CallBackToLua, loop)");

        Assert.Equal("shot", Global("ids()"));
        Assert.Equal(true, Global("(function(e) return e.res == true and e.n == 3 and e.extra.a == 'b' end)(cjson.decode(got[1].arg))"));
        Assert.Equal(true, Global("ok"));
        Assert.True(lua.Bed.Logged(EngineLogKind.Warning, "当前回调参数中找不到NativeEventConst.EVENT_ID_KEY， 回调失败！"));
        Assert.Equal(1, lua.Bed.Count(EngineLogKind.Warning, "NativeUtils.CallBackToLua failed: the map is nested more than 32 deep"));
    }

    [Fact]
    public void Key_input_reaches_the_scripts_by_their_event_ids()
    {
        lua.Run(@"
            InputManager.Instance:RegisterKey('Escape', 'back1')
            InputManager.Instance:RegisterKey('Escape', 'back2')
            InputManager.Instance:RegisterInputAxis('Horizontal', 'move')");
        var input = lua.Bed.Engine.Input;

        // The key goes down and up over three frames, yet each listener is called once, in order
        // of registration and without arguments. The resting axis adds no "move" call in that
        // time.
        input.ReportKey(KeyCode.Escape, true);
        Step();
        input.ReportKey(KeyCode.Escape, false);
        Step();
        Step();
        Assert.Equal("back1,back2", Global("ids()"));
        Assert.Equal(0L, Global("got[1].n"));

        // The entry point looks up the global got at each call, so a new table is enough to start
        // counting afresh.
        lua.Run("got = {}");
        // The arrow stays down for two frames and "move" is called in both, unlike a key listener;
        // the second call carries -1.0.
        input.ReportKey(KeyCode.LeftArrow, true);
        Step();
        Step();
        Assert.Equal("move,move", Global("ids()"));
        Assert.Equal(-1.0, Global("got[2].arg"));
    }
}
