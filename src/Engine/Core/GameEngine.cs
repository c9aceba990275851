namespace Orvenkit.Engine;

/// <summary>
/// One running engine: the scene tree, the frame loop, routines and the services.
/// The window and the headless host both drive it through <see cref="Tick"/>.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static GameEngine? s_current;
    private int _nextInstanceId;
    private readonly List<Component> _live = new();
    private readonly List<Component> _phase = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly RenderFrame _frame = new();
    private readonly RenderPipeline _pipeline = new();
    private double _lastClock;
    private double _fixedAccumulator;
    private bool _quitRaised;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        var clock = options.Clock ?? new StopwatchClock();
        Time = new EngineTime(clock);
        _lastClock = clock.Now;
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Renderer = options.Renderer;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        InitServices(options);
        s_current = this;
    }

    /// <summary>The engine most recently made; what scene-object constructors without a parent use.</summary>
    public static GameEngine? Current => s_current;

    public EngineOptions Options { get; }
    public EngineTime Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; } = new();
    public IRenderBackend? Renderer { get; set; }
    public Screen Screen { get; }
    public InputState Input { get; } = new();

    /// <summary>Component type names for templates; hosts register their own assemblies here.</summary>
    public ComponentRegistry ComponentTypes { get; } = new();

    /// <summary>How templates turn values into properties; asset layers add resolvers.</summary>
    public TemplateContext Templates => _templates ??= new TemplateContext(ComponentTypes);
    private TemplateContext? _templates;
    internal (int, int) ScreenSize => (Screen.Width, Screen.Height);

    /// <summary>Frames per second the window aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>True between the start and the end of a <see cref="Tick"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set once quitting was asked for; the program ends after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    /// <summary>The frame built by the last tick.</summary>
    public RenderFrame LastFrame => _frame;

    internal int NextInstanceId() => ++_nextInstanceId;

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame with the time the clock moved since the last one.</summary>
    public void Tick()
    {
        double now = Time.Clock.Now;
        float dt = (float)(now - _lastClock);
        _lastClock = now;
        RunFrame(dt);
    }

    private void RunFrame(float realDelta)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        s_current = this;
        InFrame = true;
        try
        {
            Time.FrameCount++;
            float unscaled = Math.Clamp(realDelta, 0f, Time.MaximumDeltaTime);
            Time.UnscaledDeltaTime = unscaled;
            Time.UnscaledTime += unscaled;
            Time.FrameDeltaTime = unscaled * Time.TimeScale;
            Time.Time += Time.FrameDeltaTime;

            MainThread.Drain();
            Input.BeginFrame();
            OnFrameStart();
            Scenes.AdvanceLoads();
            RunStarts();
            RunFixedSteps();
            RunPhase(Phase.Update);
            foreach (var s in _systems.ToArray()) s.Update();
            Routines.ResumeFrame();
            RunPhase(Phase.LateUpdate);
            foreach (var s in _systems.ToArray()) s.LateUpdate();
            ApplyDestroys();
            Scenes.ApplyPendingLoad();
            Render();
            Routines.ResumeEndOfFrame();
            ApplyDestroys();
            OnFrameEnd();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFixedSteps()
    {
        // Enough steps for the scaled time of the frame: at a time scale of 11 and 30 fps that is 18 or 19.
        _fixedAccumulator += Time.FrameDeltaTime;
        float step = Time.FixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= step - 1e-6 && guard++ < 1000)
        {
            _fixedAccumulator -= step;
            Time.FixedTime += step;
            Time.InFixedStep = true;
            try
            {
                RunPhase(Phase.FixedUpdate);
                foreach (var s in _systems.ToArray()) s.FixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    /// <summary>How many fixed steps the engine has run, for tests and diagnostics.</summary>
    public long FixedStepCount => (long)Math.Round(Time.FixedTime / Time.FixedDeltaTime);

    private enum Phase { Update, LateUpdate, FixedUpdate }

    private void RunPhase(Phase phase)
    {
        _phase.Clear();
        _phase.AddRange(_live);
        foreach (var c in _phase)
        {
            if (!c.EnabledState || !c.IsAlive) continue;
            if (!c.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update when c.Hooks.Update: c.Update(); break;
                    case Phase.LateUpdate when c.Hooks.LateUpdate: c.LateUpdate(); break;
                    case Phase.FixedUpdate when c.Hooks.FixedUpdate: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"{phase} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        // Starts may add components whose starts run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.IsAlive || c.Started || !c.EnabledState) continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
        _startQueue.RemoveAll(c => c.Started || !c.IsAlive);
    }

    internal void RegisterComponent(Component c) => _live.Add(c);

    internal void CreateComponent(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Guard(c, "OnCreate", c.OnCreate);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledState || !c.IsAlive || !c.Created) return;
        c.EnabledState = true;
        if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
        Guard(c, "OnEnable", c.OnEnable);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        Routines.StopAll(c);
        Guard(c, "OnDisable", c.OnDisable);
    }

    private static void Guard(Component c, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}"); }
    }

    /// <summary>Destroys an object or component at the end of the frame (at once outside a frame).</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || !target.IsAlive || target.IsDestroyPending) return;
        if (target is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        if (!InFrame) { DestroyNow(target); return; }
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once: disabled, destroyed hooks, then dead.</summary>
    public void DestroyNow(EngineObject target)
    {
        if (!target.IsAlive || target.IsDying) return;
        switch (target)
        {
            case SceneObject o:
                DestroyTree(o);
                if (o.Transform.Parent is { } parent) parent.ChildList.Remove(o.Transform);
                else o.RootScene?.RemoveRoot(o);
                break;
            case Component c:
                KillComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDying) return;
        o.IsDying = true;
        foreach (var c in o.Components.ToArray())
            if (c is not Transform) KillComponent(c);
        foreach (var child in o.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
        o.Transform.IsAlive = false;
        o.MarkDead();
    }

    private void KillComponent(Component c)
    {
        if (!c.IsAlive || c.IsDying) return;
        c.IsDying = true;
        if (c.EnabledState) DisableComponent(c);
        if (c.Created) Guard(c, "OnDestroy", c.OnDestroy);
        c.IsAlive = false;
        // After the hook, so a routine it started does not outlive the component.
        Routines.StopAll(c);
        _live.Remove(c);
    }

    private void ApplyDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyNow(t);
        }
    }

    /// <summary>The active object with that name, or the object at a path ("A/B" or "/A/B" from a root).</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != rootName || !root.IsAlive) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (FindActive(root, nameOrPath) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
            if (FindActive(c.SceneObject, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Every live component of type T on active objects of the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        CollectActive(list);
        return list;
    }

    internal void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _live)
            if (c is T t && c.IsAlive && c.SceneObject.ActiveInHierarchy) into.Add(t);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _live)
            if (c is T t && c.IsAlive && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>The application lost or regained the foreground (minimised, restored).</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var c in _live.ToArray())
            if (c.IsAlive && c.EnabledState) Guard(c, "OnPause", () => c.OnPause(paused));
        PauseChanged?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        foreach (var c in _live.ToArray())
            if (c.IsAlive && c.EnabledState) Guard(c, "OnFocus", () => c.OnFocus(focused));
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the program to end: every component hears quit once, then the loop stops.</summary>
    public void Quit()
    {
        QuitRequested = true;
        if (_quitRaised) return;
        _quitRaised = true;
        foreach (var c in _live.ToArray())
            if (c.IsAlive && c.Created) Guard(c, "OnQuit", c.OnQuit);
        Quitting?.Invoke();
    }

    private void Render()
    {
        _frame.Clear();
        _frame.FrameNumber = Time.FrameCount;
        _pipeline.Build(this, _frame);
        Renderer?.Render(_frame);
    }

    partial void InitServices(EngineOptions options);
    partial void OnFrameStart();
    partial void OnFrameEnd();

    /// <summary>Destroys every scene object; the engine is not used afterwards.</summary>
    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
        DisposeServices();
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    partial void DisposeServices();

    /// <summary>Runs one frame of the given length; for hosts that keep time themselves.</summary>
    public void Tick(float deltaSeconds)
    {
        _lastClock = Time.Clock.Now;
        RunFrame(deltaSeconds);
    }
}
