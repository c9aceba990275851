/*
 * Checks the root component as the registry of modules, found and released by name, and what the
 * root sets up when created and tears down when destroyed. Adding a module only registers it, so
 * the journal holds nothing but releases unless a test also steps a state machine. JournalState is
 * a state that notes its calls; AppRunStateTests uses it too, as the state to change to.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class ModuleRegistryTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly List<string> journal = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_second_module_with_the_same_name_is_refused_and_the_first_stays()
    {
        var root = bed.CreateRoot();
        // RecordingScriptModule fixes its own name, so two of them are bound to collide.
        var first = new RecordingScriptModule(journal);

        Assert.True(root.AddModule(first));
        Assert.False(root.AddModule(new RecordingScriptModule(journal)));

        Assert.True(bed.Logged(EngineLogKind.Error, "RuvadIrozar.AddModule Failed ,LuaModule always added"));
        Assert.Same(first, root.FindModule("LuaModule"));
        Assert.Equal(1, root.ModuleCount);
        Assert.Empty(journal); // adding does not initialise
    }

    [Fact]
    public void Lookups_never_fail()
    {
        var root = bed.CreateRoot();
        root.AddModule(new JournalModule("NetModule", journal));

        // Removing a name that was not added does nothing, and NetModule is not released by
        // mistake.
        root.RemoveModule("NativeModule");

        // The module exists but is not an IScriptCaller: the typed lookup gives null instead of a
        // failed cast.
        Assert.Null(root.FindModule<IScriptCaller>("NetModule"));
        Assert.NotNull(root.FindModule<JournalModule>("NetModule"));
        Assert.Null(root.FindModule("InputModule"));
        Assert.False(root.HasModule("InputModule"));
        Assert.True(root.HasModule("NetModule"));
        Assert.Empty(journal);
    }

    [Fact]
    public void Modules_are_released_once_each_in_registration_order()
    {
        var root = bed.CreateRoot();
        foreach (string name in new[] { "NativeModule", "InputModule", "LuaModule", "NetModule" })
            root.AddModule(new JournalModule(name, journal));

        // InputModule is released here and so comes first in the journal; the calls below must not
        // release it again.
        root.RemoveModule("InputModule");
        root.RemoveAllModules();
        // The second call finds an empty registry and adds no lines.
        root.RemoveAllModules();

        Assert.Equal(new[] { "release InputModule", "release NativeModule", "release LuaModule", "release NetModule" }, journal);
        Assert.Equal(0, root.ModuleCount);
    }

    [Fact]
    public void A_release_that_throws_does_not_keep_the_others_from_theirs()
    {
        var root = bed.CreateRoot();
        root.AddModule(new JournalModule("A", journal));
        // Stands between two good modules, so "release C" proves the loop went on after the
        // exception.
        root.AddModule(new ThrowingReleaseModule("B"));
        root.AddModule(new JournalModule("C", journal));

        root.RemoveAllModules();

        Assert.Equal(new[] { "release A", "release C" }, journal);
        // B is gone as well, although its release threw.
        Assert.Equal(0, root.ModuleCount);
        Assert.Equal(1, bed.Count(EngineLogKind.Error, "B release failed"));
    }

    [Fact]
    public void Destroying_the_root_releases_the_modules_then_leaves_the_state()
    {
        var root = bed.CreateRoot();
        var state = new JournalState(5, journal);
        root.FSM = new LumtableFSMStateMachine();
        root.FSM.AddState(state, true);
        root.AddModule(new JournalModule("M", journal));
        bed.Host.Step();

        bed.Engine.Destroy(root.SceneObject);

        // The list has no "update M": the state updates modules only if it does so itself, and
        // JournalState does not. The journal is complete right after Destroy, without another
        // step, and the release comes before the leave.
        Assert.Equal(new[] { "enter 5 from -", "update 5", "release M", "leave 5 to -" }, journal);
        Assert.Null(RuvadIrozar.Instance);
    }

    [Fact]
    public void The_root_sets_the_frame_rate_and_screen_sleep_and_starts_no_state_before_the_first_frame()
    {
        // Start values that differ from the expected ones, so the checks below show that the root
        // set them.
        bed.Engine.TargetFrameRate = 60;
        bed.Engine.Screen.SleepTimeout = 10;

        var root = bed.CreateRoot();

        Assert.Same(root, RuvadIrozar.Instance);
        Assert.Equal(30, bed.Engine.TargetFrameRate);
        Assert.Equal(-1, bed.Engine.Screen.SleepTimeout);
        Assert.IsType<AppStartupState>(root.FSM.CurState);
        // The starting state is already current but is not entered until the first step.
        Assert.False(root.FSM.IsInit);
        Assert.True(bed.Logged(EngineLogKind.Warning, "start init bugly=========False"));

        bed.Host.Step();

        Assert.True(root.FSM.IsInit);
    }

    private sealed class ThrowingReleaseModule(string name) : IGameModule
    {
        public string Name => name;
        public bool Initialize(IGameModuleManager owner) => true;
        public void OnRelease() => throw new InvalidOperationException("release broke");
        public void OnUpdate(float deltaTime, float uncaleTime) { }
    }
}

/// <summary>A state that writes its calls into a journal.</summary>
internal sealed class JournalState : LumtableFSMState
{
    private readonly List<string> journal;

    /// <summary>
    /// Without a name the state is called after its id, for example "S5" for 5.
    /// </summary>
    public JournalState(uint id, List<string> journal, string? name = null) : base(id, name ?? "S" + id) => this.journal = journal;

    public Action? OnEnterAction { get; set; }

    public override void Update(float deltaTime, float unscaleTime) => journal.Add("update " + ID);

    public override void OnEnter(LumtableFSMState? pre)
    {
        // A dash stands for no state: the first state entered has none before it, and destroying
        // the root leaves to none.
        journal.Add("enter " + ID + " from " + (pre?.ID.ToString() ?? "-"));
        // Runs after the line is written, so whatever the action adds to the journal comes after
        // "enter".
        OnEnterAction?.Invoke();
    }

    public override void OnLeave(LumtableFSMState? next) => journal.Add("leave " + ID + " to " + (next?.ID.ToString() ?? "-"));
}
