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
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    // What the frame loop walks: a copy made again only when the systems change, so one added
    // while the loop runs waits for the next loop and a steady frame copies nothing.
    private IFrameSystem[]? _systemsNow;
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

    /// <summary>Frames per second the window aims for, 0 for no wait between frames; the headless host ignores it.</summary>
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
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemsNow = null;
    }

    public void RemoveSystem(IFrameSystem system)
    {
        if (_systems.Remove(system)) _systemsNow = null;
    }

    private IFrameSystem[] SystemsNow => _systemsNow ??= _systems.ToArray();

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
            foreach (var s in SystemsNow) s.Update();
            Routines.ResumeFrame();
            RunPhase(Phase.LateUpdate);
            foreach (var s in SystemsNow) s.LateUpdate();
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
                foreach (var s in SystemsNow) s.FixedStep();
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

    // In order of making, as a copy of the list taken at the start would go: one switched on
    // during the phase runs when its turn is still to come, one switched off or destroyed does not.
    private void RunPhase(Phase phase)
    {
        var list = PhaseList(phase);
        int version = _hookListsVersion, next = 0, lastId = 0;
        while (true)
        {
            if (version != _hookListsVersion)
            {
                version = _hookListsVersion;
                next = FirstAfter(list, lastId);
            }
            if (next >= list.Count) break;
            var c = list[next++];
            lastId = c.InstanceId;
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

    internal void RegisterComponent(Component c)
    {
        _live.Add(c);
        Index(c);
    }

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
        IndexRunning(c, true);
        RunningChanged?.Invoke(c, true);
        if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
        Guard(c, "OnEnable", c.OnEnable);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        IndexRunning(c, false);
        RunningChanged?.Invoke(c, false);
        Routines.StopAll(c);
        Guard(c, "OnDisable", c.OnDisable);
    }

    private static void Guard(Component c, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {e}"); }
    }

    /// <summary>The application lost or regained the foreground (minimised, restored).</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        CompactDead();
        foreach (var c in _live.ToArray())
            if (c.IsAlive && c.EnabledState) Guard(c, "OnPause", () => c.OnPause(paused));
        PauseChanged?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        CompactDead();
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
        CompactDead();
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
