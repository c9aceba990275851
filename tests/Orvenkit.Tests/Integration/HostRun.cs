using Orvenkit.Engine;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.Integration;

/// <summary>
/// The whole host started as the desktop starts it, on a headless engine with the built-in
/// resources: splash, then the main scene with its root and loading view. Every process-wide
/// piece the start touches is put back on dispose.
/// </summary>
internal sealed class HostRun : IDisposable
{
    private readonly bool _logWasEnabled = EngineLog.Enabled;
    private bool _engineDisposed;

    public HostRun()
    {
        Tessarin.TCP.TcpClient.ResetForTests();
        Scene = new HostUIScene();
    }

    public HostUIScene Scene { get; }
    public GameEngine Engine => Scene.Engine;

    /// <summary>Starts the host and steps until the main scene is up and its state machine runs.</summary>
    public void StartToMainScene()
    {
        Start();
        Assert.True(Scene.Host.StepUntil(() => Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120),
            "the main scene never came up");
        Assert.True(Scene.Host.StepUntil(() => RuvadIrozar.Instance?.FSM.CurState is AppRunState, maxFrames: 120),
            "the start never reached the run state");
        Scene.Step(3);
    }

    /// <summary>Starts the host on the packed sample content, as the desktop starts it.</summary>
    public void Start(float splashSeconds = 0.5f)
    {
        Startup.WholeStart.Prepare(Engine);
        Lua.GameScripts.WriteIdleMain();
        HostStart.Start(Engine, "en", splashSeconds);
    }

    /// <summary>Error lines logged since <paramref name="from"/>.</summary>
    public List<string> ErrorsSince(int from) =>
        Scene.Log.Skip(from).Where(l => l.Kind == EngineLogKind.Error).Select(l => l.Text).ToList();

    /// <summary>Disposes the engine as a program ends; the fixture then skips it.</summary>
    public void DisposeEngine()
    {
        _engineDisposed = true;
        Engine.Dispose();
    }

    public void Dispose()
    {
        if (!_engineDisposed && Engine.Find(HostScenes.RootObjectName) is { } root) Engine.DestroyNow(root);
        Util.UseFolders(null);
        CommonUtils.FileRootPath = "";
        Scene.Dispose();
        Tessarin.TCP.TcpClient.ResetForTests();
        EngineLog.Enabled = _logWasEnabled;
    }
}
