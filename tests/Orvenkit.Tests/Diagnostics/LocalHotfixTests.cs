/*
 * Tests local hotfix mode from a Lua script's reload call, or a C# check for a descriptor, through
 * to the restarted game. Each test writes a small Main.lua through ScriptBed and starts it with
 * PassThroughUpdate in the place of the update state, so the path taken is request, update state,
 * run state, new modules. Requests only start the work; stepping the scene carries it on, and
 * StepUntil does so where a real HTTP answer is awaited. The mode, project name and preset
 * descriptor are static, so Dispose must put them back for the next test.
 */
using System.Text;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

public class LocalHotfixTests : IDisposable
{
    private readonly ScriptBed bed = new(localHotfix: true);
    private readonly PassThroughUpdate update = new();

    public LocalHotfixTests()
    {
        // The bed is a field initializer and so has already saved the earlier settings object; its
        // Dispose undoes this replacement.
        HostSettings.Current = new HostSettings();
        LocalHotfix.ProjectName = "DemoProject";
    }

    public void Dispose()
    {
        LocalHotfix.ProjectName = "";
        AppUpdateState.PresetDescriptor = null;
        bed.Dispose();
    }

    /// <summary>Stands in for the update state: counts its runs and, like a finished update, goes on to the run state a frame later.</summary>
    internal sealed class PassThroughUpdate : LumtableFSMState
    {
        /// <summary>
        /// Taking the id of AppUpdate makes a change to that state land here, so Entered counts the
        /// updates asked for without one being run.
        /// </summary>
        public PassThroughUpdate() : base((uint)GameStateType.AppUpdate, "AppUpdate") { }
        public int Entered;
        public override void OnEnter(LumtableFSMState? pre)
        {
            Entered++;
            // Posted instead of called, so that the change to AppRun does not nest inside the
            // state change that is still running OnEnter.
            Orvenkit.Engine.GameEngine.Current!.MainThread.Post(() => RuvadIrozar.ChangeState((uint)GameStateType.AppRun));
        }
        public override void Update(float deltaTime, float unscaleTime) { }
        public override void OnLeave(LumtableFSMState? next) { }
    }

    /// <summary>
    /// The script records the ids that reach OnNotify in got, and registers a listener whose id
    /// carries the generation. An event after a reload therefore tells which run of Main registered
    /// for it.
    /// </summary>
    internal const string Game = @"
LuaAPI = { Native = {} }
got = {}
function LuaAPI.Native.OnNotify(id, args) got[#got + 1] = id end
function Main()
  generation = GENERATION
  Tessarin.SDKMgr.Instance:RegisterOperateType('OnFBLogin', 'listener' .. GENERATION)
end
function reloadButton() Tessarin.LocalHotfix.OnHotUpdate(); return generation == GENERATION end
";

    /// <summary>
    /// The number is set as a global ahead of the script: GameOf(2) starts with "GENERATION = 2",
    /// so its Main sets generation to 2 and registers "listener2".
    /// </summary>
    internal static string GameOf(int generation) => "GENERATION = " + generation + "\n" + Game;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Outside_the_mode_both_actions_show_the_refusal_and_change_nothing(bool reload)
    {
        // The bed was made with the mode on, so it is switched off here before the game starts.
        LocalHotfix.isLocalHotfix = false;
        bed.StartGame(GameOf(1), update);

        if (reload) LocalHotfix.OnHotUpdate();
        else LocalHotfix.CheckHotfix();
        bed.Scene.Step(3);

        var tip = Assert.Single(TipsManager.Instance.tipsList);
        Assert.Equal(("本地热更失败", "该包体不是本地热更包体", Localizable.Skip), (tip.id, tip.content, tip.confirmBtnText));
        Assert.Equal(0, update.Entered);
        Assert.IsType<AppRunState>(bed.Root.FSM.CurState);
    }

    [Fact]
    public void A_reload_from_a_Lua_button_restarts_Main_on_fresh_modules_that_hear_native_events()
    {
        bed.StartGame(GameOf(1), update);
        var first = LuaModule.Instance;
        // Only the file on disk changes. The running Lua state keeps generation 1 until a reload
        // reads Main.lua again.
        bed.Script("Main.lua", GameOf(2));
        // A screen of the first scripts, which took the loading view away.
        var panels = PanelManager.getInstance();
        panels.DestroyPanel(ZidirConst.LoadingViewPath);
        var stale = panels.CreatePanel("UI/Reservation/Prefab/LocalTipsPanel", "Stale", true)!;
        bed.Scene.Step();

        // The module that runs the button must outlive the call.
        Assert.Equal(true, bed.Global("reloadButton()"));
        Assert.Same(first, LuaModule.Instance);
        // Still zero straight after the call: the reload is only requested here, and the frames
        // stepped next carry it out.
        Assert.Equal(0, update.Entered);
        bed.Scene.Step(3);

        Assert.Equal(1, update.Entered);
        Assert.NotSame(first, LuaModule.Instance);
        Assert.Equal(2L, bed.Global("generation"));
        Assert.False(stale.IsAlive);
        // The loading view was destroyed above and the stale panel must go, so this one key means
        // the reload cleared the panels and then made the loading view anew.
        Assert.Equal(new[] { ZidirConst.LoadingViewPath }, panels.panelDic.Keys);
        Assert.True(panels.panelDic[ZidirConst.LoadingViewPath].panelGo.IsAlive);
        SDKMgr.Instance.AndroidNotifyHandle("{\"Method\":\"OnFBLogin\"}");
        Assert.Equal("listener2", bed.Global("got[1]"));
        // One event gives one entry, so the registration of the first generation is not heard
        // beside the second.
        Assert.Null(bed.Global("got[2]"));
    }

    [Fact]
    public void A_failed_descriptor_shows_the_no_data_tip_with_the_project_name()
    {
        using var server = new FileServer();
        // This server is given no file to serve, so the request for the descriptor fails.
        LocalHotfix.HotUpdateURLHost = "127.0.0.1:" + server.Port;
        bed.StartGame(GameOf(1), update);

        LocalHotfix.CheckHotfix();
        Assert.True(StepUntil(() => TipsManager.Instance.tipsList.Count > 0));

        var tip = Assert.Single(TipsManager.Instance.tipsList);
        Assert.Equal(("本地热更失败", "无本地热更数据：DemoProject"), (tip.id, tip.content));
        Assert.Equal(0, update.Entered);
    }

    [Fact]
    public void A_fetched_descriptor_lies_below_the_project_and_the_update_state_takes_it_as_fetched()
    {
        using var server = new FileServer();
        server.Serve("/hotupdate/DemoProject/HotUpdate.txt", Encoding.UTF8.GetBytes("{\"ServerURL\":\"http://127.0.0.1:1/hotupdate\",\"Version\":\"1.0\",\"MinSvnVersion\":7}"));
        LocalHotfix.HotUpdateURLHost = "127.0.0.1:" + server.Port;
        Assert.Equal("http://127.0.0.1:" + server.Port + "/hotupdate/DemoProject/HotUpdate.txt", LocalHotfix.HotUpdateInfoUrl);
        bed.StartGame(GameOf(1), update);

        LocalHotfix.CheckHotfix();
        Assert.True(StepUntil(() => update.Entered > 0));

        // The project name is appended to the ServerURL in the file: ".../hotupdate" becomes
        // ".../hotupdate/DemoProject". The served address uses port 1, unlike the server's own, so
        // the value must come from the descriptor.
        Assert.Equal("http://127.0.0.1:1/hotupdate/DemoProject", AppData.HotUpdateData!.ServerURL);
        Assert.Same(AppData.HotUpdateData, AppUpdateState.PresetDescriptor);
        Assert.Equal(1, server.Hits("/hotupdate/DemoProject/HotUpdate.txt"));
    }

    /// <summary>
    /// Tests the condition before each step and gives up after 10 seconds of real time. The short
    /// sleep lets network work on other threads advance between frames.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 10) return false;
            Thread.Sleep(1);
            bed.Scene.Step();
        }
        return true;
    }
}
