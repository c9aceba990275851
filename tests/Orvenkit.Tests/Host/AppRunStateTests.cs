/*
 * Drives an AppRunState through the root's state machine on a headless engine and checks what
 * modules and frame hooks do on entry, in each frame, after a failure and on leaving. The state is
 * added as the starting state but is not entered until the first bed.Host.Step(), so a test sets
 * everything up, steps, and then reads the result. Modules, hooks and states write to one shared
 * journal, which makes the order of calls across them comparable. xUnit builds a new instance for
 * each test, so bed, journal and root start fresh.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class AppRunStateTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly List<string> journal = new();
    private readonly RuvadIrozar root;

    public AppRunStateTests() => root = bed.CreateRoot();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Wraps each module in a factory that hands back that same instance, so a test can keep hold
    /// of the module it passed in. Entering the state twice would reuse the instance; tests that
    /// need fresh modules or a failing factory build their ModuleFactory list themselves.
    /// </summary>
    private AppRunState Run(IEnumerable<IGameModule> modules, params FrameHook[] hooks)
    {
        var state = new AppRunState(modules.Select(m => new ModuleFactory(m.Name, () => m)).ToList(), hooks);
        // A new root already has a machine waiting in AppStartupState. Replacing it before the
        // first step means that state is not entered.
        root.FSM = new LumtableFSMStateMachine();
        root.FSM.AddState(state, true);
        return state;
    }

    private FrameHook Hook(string name) => new(name, () => journal.Add(name));

    [Fact]
    public void Entering_registers_then_starts_the_modules_in_order_and_shows_the_run_text()
    {
        string? shown = null;
        float bar = 0;
        // The delegate is static; the bed clears it on Dispose, so the test need not unsubscribe.
        RuvadIrozar.updateProgress += (info, progress, _, _, _) => { shown = info; bar = progress; };
        Run(new[] { new JournalModule("NativeModule", journal), new JournalModule("InputModule", journal, initResult: false), new JournalModule("LuaModule", journal) });

        bed.Host.Step();

        // One step both enters the state and runs its first update, so all init lines come before
        // the update lines. InputModule is still updated although its Initialize returned false;
        // that only logs the error checked below.
        Assert.Equal(new[] { "init NativeModule", "init InputModule", "init LuaModule", "update NativeModule", "update InputModule", "update LuaModule" }, journal);
        Assert.True(bed.Logged(EngineLogKind.Error, "Error : GameModule(InputModule) Initialize false."));
        Assert.Equal(Localizable.GetGameStateStr(GameStateType.AppRun), shown);
        Assert.Equal(1f, bar);
        Assert.Equal(1, PersistentDataMgr.GetInt(ZidirConst.RunningKey));
        Assert.True(bed.Logged(EngineLogKind.Message, "游戏开始运行"));
    }

    [Fact]
    public void Every_module_is_registered_before_the_first_one_starts()
    {
        var seen = new List<string>();
        // Takes a snapshot of the registered names while the probe's own Initialize is running.
        // NetModule is in the list although its turn to start has not come.
        var probe = new ProbeModule("LuaModule", owner => seen.Add(string.Join(",", ((RuvadIrozar)owner).Modules.Select(m => m.Name))));
        Run(new IGameModule[] { new JournalModule("NativeModule", journal), probe, new JournalModule("NetModule", journal) });

        bed.Host.Step();

        Assert.Equal(new[] { "NativeModule,LuaModule,NetModule" }, seen);
        // The probe writes nothing to the journal, so only the two journal modules show up here.
        Assert.Equal(new[] { "init NativeModule", "init NetModule" }, journal.Where(j => j.StartsWith("init")));
    }

    [Fact]
    public void Each_frame_the_modules_run_then_the_network_pumps()
    {
        Run(new[] { new JournalModule("A", journal), new JournalModule("B", journal) }, Hook("tcp"), Hook("http"));
        bed.Host.Step();
        // Drops the init lines and the first frame's updates, leaving only the second frame to
        // compare.
        journal.Clear();

        bed.Host.Step();

        Assert.Equal(new[] { "update A", "update B", "tcp", "http" }, journal);
    }

    [Fact]
    public void The_pumps_run_even_when_a_module_throws_and_the_error_goes_on()
    {
        // JournalModule writes its line before it calls OnUpdateAction, so "update A" is recorded
        // although A throws, while B is not reached.
        var broken = new JournalModule("A", journal) { OnUpdateAction = () => throw new InvalidOperationException("module broke") };
        var state = Run(new[] { broken, new JournalModule("B", journal) }, Hook("tcp"), Hook("http"));
        bed.Host.Step();
        journal.Clear();

        // Update is called directly rather than through Step, so the assertion sees what the state
        // itself lets through, whatever the engine does with exceptions.
        var e = Assert.Throws<InvalidOperationException>(() => state.Update(0.1f, 0.1f));

        Assert.Equal("module broke", e.Message);
        Assert.Equal(new[] { "update A", "tcp", "http" }, journal);
    }

    [Fact]
    public void A_failure_while_entering_releases_the_modules_made_so_far_and_offers_only_quitting()
    {
        var modules = new List<ModuleFactory>
        {
            new("NativeModule", () => new JournalModule("NativeModule", journal)),
            new("InputModule", () => new JournalModule("InputModule", journal)),
            new("LuaModule", () => throw new InvalidOperationException("no scripts")),
        };
        root.FSM = new LumtableFSMStateMachine();
        root.FSM.AddState(new AppRunState(modules, Array.Empty<FrameHook>()), true);

        bed.Host.Step();

        Assert.Equal(0, root.ModuleCount);
        // There are no init lines: the third factory threw before any Initialize ran, yet the two
        // modules already made are released, in the order they were made.
        Assert.Equal(new[] { "release NativeModule", "release InputModule" }, journal);
        var tip = Assert.Single(bed.Tips);
        Assert.Equal("InitFaild", tip.id);
        Assert.StartsWith("Run:", tip.content);
        Assert.EndsWith(Localizable.InitFaild, tip.content);
        var report = Assert.Single(bed.CrashLog.ReadAll());
        Assert.Equal("InitFaild", report.Name);
        Assert.StartsWith("Run:", report.Message);
        // The exception's text goes to the crash report and the log, while the tip ends with the
        // localized text.
        Assert.EndsWith("no scripts", report.Message);
        Assert.Contains(bed.Lines, l => l.Kind == EngineLogKind.Error && l.Text.Contains("no scripts"));

        tip.CancelHandler();
        Assert.True(bed.Engine.QuitRequested);
    }

    [Fact]
    public void Leaving_releases_every_module_and_entering_again_makes_fresh_ones()
    {
        // Counts the factory calls and so numbers the modules: the first entry gets M1, the second
        // M2.
        int made = 0;
        var modules = new List<ModuleFactory> { new("M", () => new JournalModule("M" + ++made, journal)) };
        root.FSM = new LumtableFSMStateMachine();
        root.FSM.AddState(new AppRunState(modules, Array.Empty<FrameHook>()), true);
        root.FSM.AddState(new JournalState(1, journal), false);
        bed.Host.Step();

        RuvadIrozar.ChangeState(1);
        RuvadIrozar.ChangeState(2);

        // Both ChangeState calls act at once, without a step between them. The state under test
        // has ID 2, as "enter 1 from 2" shows, and there is no "update M2" because no frame runs
        // after the second entry.
        Assert.Equal(new[] { "init M1", "update M1", "release M1", "enter 1 from 2", "leave 1 to 2", "init M2" }, journal);
        Assert.Equal("M2", Assert.Single(root.Modules).Name);
    }

    /// <summary>
    /// Calls back during Initialize with the owner it was given and reports success; it keeps no
    /// journal.
    /// </summary>
    private sealed class ProbeModule(string name, Action<IGameModuleManager> onInit) : IGameModule
    {
        public string Name => name;
        public bool Initialize(IGameModuleManager owner) { onInit(owner); return true; }
        public void OnRelease() { }
        public void OnUpdate(float deltaTime, float uncaleTime) { }
    }
}
