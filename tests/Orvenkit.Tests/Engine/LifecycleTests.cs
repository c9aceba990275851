/*
 * Drives a headless engine frame by frame and checks when component hooks run, how destruction,
 * activation and scene loads affect them, and how objects are found. Each test builds SceneObjects
 * on its own HeadlessHost, advances time with Step or StepFrames, and compares the entries
 * Recorder wrote. The log is static, so the constructor empties it before each test, and some
 * tests clear it again to drop the entries of their setup. The small private components ask for
 * destruction or add components from inside a hook, where re-entry matters.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    internal sealed class Recorder : Component
    {
        /// <summary>
        /// One list serves all recorders, so the order of hooks across several objects can be
        /// compared as well.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";
        /// <summary>
        /// Tag is read when the hook runs. On an active object OnCreate and OnEnable run inside
        /// AddComponent, before the caller can set Tag, so those two entries carry no prefix.
        /// </summary>
        private void Add(string e) => Log.Add(Tag + e);
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void Start() => Add("start");
        protected internal override void Update() => Add("update");
        protected internal override void LateUpdate() => Add("late");
        protected internal override void FixedUpdate() => Add("fixed");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
        protected internal override void OnPause(bool p) => Add(p ? "pause" : "resume");
        protected internal override void OnQuit() => Add("quit");
    }

    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void HooksRunInOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        var o = new SceneObject(_host.Engine, "a");
        o.AddComponent<Recorder>();
        // No frame has run yet: creation and enabling happen within AddComponent, while Start
        // waits for the first Step.
        Assert.Equal(new[] { "create", "enable" }, Recorder.Log);

        // A step of 0.02 seconds is long enough for exactly one fixed update, which comes before
        // Update.
        _host.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "fixed", "update", "late" }, Recorder.Log);

        Recorder.Log.Clear();
        // Destruction is asked for from another object's Update, so the request arrives in the
        // middle of a frame.
        var killer = new SceneObject(_host.Engine, "killer").AddComponent<DestroyOnUpdate>();
        killer.Target = o;
        _host.Step(0.02f);
        // The target still got its late update in the frame its destruction was asked for.
        Assert.Contains("late", Recorder.Log);
        // Only the last two entries are compared, because the frame's ordinary hooks are logged
        // before them.
        Assert.Equal(new[] { "disable", "destroy" }, Recorder.Log.Skip(Recorder.Log.Count - 2));
        Assert.False(o.IsAlive);
        Assert.False(EngineObject.Alive(o.GetComponent<Recorder>()));
        Assert.Null(_host.Engine.Find("a"));
    }

    /// <summary>
    /// Asks for Target's destruction during a frame and checks that the request is only queued. The
    /// tests step once after adding it; in a second frame Target would already be dead and the
    /// assertion would no longer hold.
    /// </summary>
    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target;
        protected internal override void Update()
        {
            Engine.Destroy(Target);
            Assert.True(Target!.IsAlive);
        }
    }

    /// <summary>
    /// Re-enters destruction in two ways: directly on the object already being destroyed, and
    /// through its parent, whose destruction reaches the same child again.
    /// </summary>
    private sealed class DestroyAgainOnDestroy : Component
    {
        protected internal override void OnDestroy()
        {
            Engine.Destroy(SceneObject);
            Engine.Destroy(SceneObject.Parent);
        }
    }

    [Theory]
    [InlineData("outside a frame")]
    [InlineData("by a scene load")]
    [InlineData("inside a frame")]
    public void ADestroyAskedForFromOnDestroyDoesNotRunTheHooksAgain(string when)
    {
        _host.Engine.Scenes.Register("Next", _ => { });
        var parent = new SceneObject(_host.Engine, "p");
        var child = new SceneObject(_host.Engine, "c", parent);
        child.AddComponent<Recorder>();
        child.AddComponent<DestroyAgainOnDestroy>();
        // One frame runs first, so the objects are fully started before any of the three ways of
        // destroying them is tried.
        _host.Step();
        Recorder.Log.Clear();

        switch (when)
        {
            case "outside a frame": child.Destroy(); break;
            case "by a scene load": _host.Engine.Scenes.LoadScene("Next"); break;
            default:
                // Here the child dies at the end of the frame, and the parent is asked for only
                // then, yet it must also be dead when Step returns.
                new SceneObject(_host.Engine, "killer").AddComponent<DestroyOnUpdate>().Target = child;
                _host.Step();
                break;
        }

        // The filter drops frame hooks such as "update", which only the in-frame case logs.
        // Exactly one pair must remain, so a repeated hook fails the comparison.
        Assert.Equal(new[] { "disable", "destroy" }, Recorder.Log.Where(e => e is "disable" or "destroy"));
        Assert.False(child.IsAlive);
        Assert.False(parent.IsAlive);
    }

    private sealed class AddsOnDestroy : Component
    {
        protected internal override void OnDestroy() => AddComponent<Recorder>();
    }

    [Fact]
    public void AComponentCannotBeAddedToAnObjectBeingDestroyed()
    {
        var o = new SceneObject(_host.Engine, "a");
        o.AddComponent<AddsOnDestroy>();
        _host.Step();
        var errors = new List<string>();
        void Seen(EngineLogKind k, string s) { if (k == EngineLogKind.Error) errors.Add(s); }
        EngineLog.Observed += Seen;
        // Observed is static and would keep the handler after this test, so it is removed even
        // when an assertion or the engine throws.
        try
        {
            o.Destroy();
            // Two frames give a Recorder that was wrongly attached the chance to log an update.
            _host.StepFrames(2);
        }
        finally
        {
            EngineLog.Observed -= Seen;
        }

        Assert.DoesNotContain("update", Recorder.Log);
        Assert.Empty(_host.Engine.FindAll<Recorder>());
        Assert.Contains(errors, e => e.Contains("cannot add a component to destroyed object 'a'"));
    }

    [Fact]
    public void InactiveObjectsDelayCreationAndDeactivationDisables()
    {
        // The child itself is never deactivated; its parent's state alone holds back the hooks.
        var parent = new SceneObject(_host.Engine, "p");
        parent.SetActive(false);
        var child = new SceneObject(_host.Engine, "c", parent);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        _host.Step();
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        // Activation runs the delayed hooks at once, without a Step in between.
        Assert.Equal(new[] { "create", "enable" }, Recorder.Log);
        parent.SetActive(false);
        Assert.Equal("disable", Recorder.Log[^1]);
        parent.SetActive(true);
        // With zero elapsed time no fixed update is due, so "fixed" is missing from the list
        // below. Start runs here for the first time, after the second enable, and "create" is not
        // repeated.
        _host.Step(0);
        Assert.Equal(new[] { "create", "enable", "disable", "enable", "start", "update", "late" }, Recorder.Log);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndOthersAreDestroyed()
    {
        _host.Engine.Scenes.Register("Next", s => new SceneObject(_host.Engine, "fresh"));
        var kept = new SceneObject(_host.Engine, "kept");
        // The prefixes tell the two recorders apart in the shared log.
        kept.AddComponent<Recorder>().Tag = "k-";
        kept.SurviveSceneLoads();
        var lost = new SceneObject(_host.Engine, "lost");
        lost.AddComponent<Recorder>().Tag = "l-";
        _host.Step();
        Recorder.Log.Clear();

        _host.Engine.Scenes.LoadScene("Next");
        Assert.True(kept.IsAlive);
        Assert.False(lost.IsAlive);
        // The exact list also shows that the kept object gets no hook at all from the load.
        Assert.Equal(new[] { "l-disable", "l-destroy" }, Recorder.Log);
        Assert.Equal("Next", _host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(_host.Engine.Find("fresh"));
        Assert.Same(kept, _host.Engine.Find("kept"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        _host.Engine.Scenes.Register("Game", s => new SceneObject(_host.Engine, "root"));
        var op = _host.Engine.Scenes.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;
        // Several frames pass to show that the load stays held, however often the engine steps.
        _host.StepFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(_host.Engine.Find("root"));

        op.AllowSceneActivation = true;
        // Activation takes place in a frame, so one Step is needed after permission is given.
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(_host.Engine.Find("root"));
    }

    [Fact]
    public void PauseAndQuitReachEnabledComponents()
    {
        new SceneObject(_host.Engine, "a").AddComponent<Recorder>();
        _host.Engine.SetPaused(true);
        _host.Engine.SetPaused(false);
        _host.Engine.Quit();
        // The second call must add no entry: the list below holds a single "quit". No frame is
        // stepped, so "start" is missing too.
        _host.Engine.Quit();
        Assert.Equal(new[] { "create", "enable", "pause", "resume", "quit" }, Recorder.Log);
        Assert.True(_host.Engine.QuitRequested);
    }

    [Fact]
    public void FindsByNameAndByPath()
    {
        var root = new SceneObject(_host.Engine, "UIRoot");
        var cam = new SceneObject(_host.Engine, "Camera", root);
        var panel = new SceneObject(_host.Engine, "Panel", cam);
        Assert.Same(panel, _host.Engine.Find("Panel"));
        Assert.Same(panel, _host.Engine.Find("UIRoot/Camera/Panel"));
        Assert.Same(panel, _host.Engine.Find("/UIRoot/Camera/Panel"));
        // A search from a Transform is relative to it, so the path leaves out "UIRoot".
        Assert.Same(panel.Transform, root.Transform.Find("Camera/Panel"));
        // Every part of a path must name a direct child, and Panel sits under Camera.
        Assert.Null(_host.Engine.Find("UIRoot/Panel"));
        cam.SetActive(false);
        // The engine-wide search skips an object whose ancestor is inactive, while the search from
        // a Transform still finds it.
        Assert.Null(_host.Engine.Find("Panel"));
        Assert.NotNull(root.Transform.Find("Camera/Panel"));
        Assert.Equal("UIRoot/Camera/Panel", panel.Transform.Path);
        Assert.True(root.InstanceId >= 1 && cam.InstanceId > root.InstanceId);
    }
}
