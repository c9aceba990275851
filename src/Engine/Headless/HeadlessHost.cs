namespace Orvenkit.Engine.Headless;

/// <summary>
/// The engine without a window: the same frame loop driven by a manual clock.
/// Tests step frames and read the scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 30f;
    private readonly string? _ownedRoot;

    /// <summary>A host whose folders live under <paramref name="root"/>, or under a new temporary folder removed on dispose.</summary>
    public HeadlessHost(string? root = null, Action<EngineOptions>? configure = null)
    {
        if (root is null)
        {
            root = Path.Combine(Path.GetTempPath(), "orvenkit-test-" + Guid.NewGuid().ToString("N"));
            _ownedRoot = root;
        }
        Root = root;
        Directory.CreateDirectory(root);
        var options = new EngineOptions
        {
            Clock = Clock,
            Folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "content"), Path.Combine(root, "resources")),
            Renderer = Backend,
        };
        configure?.Invoke(options);
        Engine = new GameEngine(options);
    }

    public string Root { get; }
    public ManualClock Clock { get; } = new();
    public RecordingRenderBackend Backend { get; } = new();
    public GameEngine Engine { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = DefaultFrameTime)
    {
        Clock.Advance(seconds);
        Engine.Tick();
    }

    public void StepFrames(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        int n = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        StepFrames(n, frameTime);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 300, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedRoot is not null)
        {
            try { Directory.Delete(_ownedRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
