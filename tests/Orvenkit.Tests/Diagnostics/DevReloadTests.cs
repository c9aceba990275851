/*
 * Drives the reload watcher by changing the write time of a trigger file while a scripted game
 * runs in a test scene. The constructor points the local hotfix mode at a file server that serves
 * the version descriptor, and the tests then step the scene until the watcher has acted. A touch
 * must fetch the descriptor and restart the scripts once, and one that falls into an update pass
 * must wait for its end. The last test covers just the settings.
 */
using System.Text;
using Orvenkit.Engine;
using Orvenkit.Tests.Host;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

public class DevReloadTests : IDisposable
{
    private readonly ScriptBed bed = new(localHotfix: true);
    private readonly LocalHotfixTests.PassThroughUpdate update = new();
    private readonly FileServer server = new();

    public DevReloadTests()
    {
        HostSettings.Current = new HostSettings();
        LocalHotfix.ProjectName = "Sample";
        LocalHotfix.HotUpdateURLHost = "127.0.0.1:" + server.Port;
        // The 9 is looked for in AppData after the reload, as proof that this descriptor was
        // fetched.
        server.Serve("/hotupdate/Sample/HotUpdate.txt", Encoding.UTF8.GetBytes("{\"ServerURL\":\"http://127.0.0.1:1/hotupdate\",\"MinSvnVersion\":9}"));
    }

    public void Dispose()
    {
        server.Dispose();
        // These are static and would otherwise carry over into later tests.
        LocalHotfix.ProjectName = "";
        AppUpdateState.PresetDescriptor = null;
        bed.Dispose();
    }

    [Fact]
    public void Touching_the_trigger_fetches_the_new_version_and_restarts_the_scripts_without_a_restart()
    {
        string trigger = Path.Combine(bed.DataFolder, "reload.stamp");
        File.WriteAllText(trigger, "1");
        bed.StartGame(LocalHotfixTests.GameOf(1), update);
        var watcher = DevReloadWatcher.Attach(bed.Root.SceneObject, trigger);
        bed.Scene.Step(30);
        // The trigger's existing state is only the baseline: thirty frames without a touch must
        // not reload.
        Assert.Equal(0, watcher.Reloads);
        var first = LuaModule.Instance;
        // The new script has to be in place before the touch, since the restarted scripts load it
        // then.
        bed.Script("Main.lua", LocalHotfixTests.GameOf(2));

        // A time five seconds ahead differs from the first write even where file times are coarse.
        File.SetLastWriteTimeUtc(trigger, DateTime.UtcNow.AddSeconds(5));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The fetch runs over a real socket in real time, so frames alone are not enough. The ten
        // seconds only bound the wait; on a timeout the checks below fail.
        while (update.Entered == 0 && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(1);
            bed.Scene.Step();
        }
        bed.Scene.Step(2);

        Assert.Equal(1, watcher.Reloads);
        Assert.Equal(1, update.Entered);
        Assert.Single(bed.Scene.Log, l => l.Kind == EngineLogKind.Warning && l.Text.Contains("[DevReload] reloaded: the scripts run data revision ", StringComparison.Ordinal));
        Assert.Equal(9, AppData.HotUpdateData!.MinSvnVersion);
        // A different LuaModule and generation 2 show that the scripts really started anew, not
        // just that the counter rose.
        Assert.NotSame(first, LuaModule.Instance);
        Assert.Equal(2L, bed.Global("generation"));
    }

    /// <summary>An update pass that lasts until it is let go, then goes on to the run state.</summary>
    private sealed class HeldUpdate : LumtableFSMState
    {
        public HeldUpdate() : base((uint)GameStateType.AppUpdate, "AppUpdate") { }
        public int Entered;
        public override void OnEnter(LumtableFSMState? pre) => Entered++;
        /// <summary>
        /// Does nothing, so the pass ends only when the test changes the state.
        /// </summary>
        public override void Update(float deltaTime, float unscaleTime) { }
        public override void OnLeave(LumtableFSMState? next) { }
    }

    [Fact]
    public void A_trigger_touched_during_an_update_pass_reloads_once_the_scripts_run_again()
    {
        string trigger = Path.Combine(bed.DataFolder, "reload.stamp");
        File.WriteAllText(trigger, "1");
        var held = new HeldUpdate();
        bed.StartGame(LocalHotfixTests.GameOf(1), held);
        var watcher = DevReloadWatcher.Attach(bed.Root.SceneObject, trigger);
        RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate);
        bed.Scene.Step();

        File.SetLastWriteTimeUtc(trigger, DateTime.UtcNow.AddSeconds(5));
        // The touch must be neither acted on nor forgotten here: the same touch causes the one
        // reload after AppRun is entered.
        bed.Scene.Step(40);
        Assert.Equal(0, watcher.Reloads);

        RuvadIrozar.ChangeState((uint)GameStateType.AppRun);
        bed.Scene.Step(40);
        Assert.Equal(1, watcher.Reloads);
    }

    [Fact]
    public void Settings_switch_the_mode_on_with_the_project_but_never_off()
    {
        // The bed switched the mode on, so it is cleared first to see that default settings leave
        // it off.
        LocalHotfix.isLocalHotfix = false;
        LocalHotfix.ApplySettings(new DiagnosticsSettings());
        Assert.False(LocalHotfix.isLocalHotfix);

        LocalHotfix.ApplySettings(new DiagnosticsSettings { LocalHotfix = true, LocalHotfixProject = "Sample2" });
        Assert.True(LocalHotfix.isLocalHotfix);
        Assert.Equal("Sample2", LocalHotfix.ProjectName);
        LocalHotfix.ApplySettings(new DiagnosticsSettings());
        Assert.True(LocalHotfix.isLocalHotfix);
    }
}
