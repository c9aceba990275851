/*
 * Runs the whole host on a headless engine and checks its life from splash to shutdown: quiet
 * frames, singletons and message boxes that outlive the scene change, pause and quit, the fatal
 * error box, and engine disposal. xUnit builds a new instance of the class for each test, so each
 * has its own HostRun. A test either goes straight to the main scene with StartToMainScene or
 * calls Start and steps by hand while the splash is up. Several note the log's length before
 * acting, so that only later lines are judged.
 */
using System.Net.Sockets;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.HostUI;
using Orvenkit.Tests.Net;
using Tessarin;

namespace Orvenkit.Tests.Integration;

public class HostLifecycleTests : IDisposable
{
    private readonly HostRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // label tables looked up in the bundles, as a release build does
    public void Once_the_main_scene_is_up_frames_log_nothing(bool releaseLanguageSetup)
    {
        if (releaseLanguageSetup) LanguageEnvironment.Reset();
        _run.StartToMainScene();
        _run.Scene.Step(10);
        // Taken after ten settling frames, so start-up lines fall outside the range. Lines of any
        // kind count from here on, not only errors.
        int from = _run.Scene.Log.Count;

        _run.Scene.Step(120);

        // A line every frame (or any error) in the steady state is a fault somewhere in the loop.
        var lines = _run.Scene.Log.Skip(from).Select(l => l.Kind + ": " + l.Text).ToList();
        Assert.Empty(lines);
    }

    [Fact]
    public void The_shared_singletons_made_during_the_splash_survive_into_the_main_scene_once()
    {
        _run.Start();
        _run.Scene.Step();
        RoutineManager routines = null!;
        TipsManager tips = null!;
        _run.Scene.RunInFrame(() =>
        {
            routines = RoutineManager.Instance;
            tips = TipsManager.Instance;
        });
        Assert.Equal(HostScenes.SplashSceneName, _run.Engine.Scenes.ActiveScene.Name);

        Assert.True(_run.Scene.Host.StepUntil(() => _run.Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120));
        _run.Scene.Step(3);

        // A singleton lost with the splash could be quietly made again on the next access. IsAlive
        // catches the loss, Same catches a replacement and Single catches a second copy beside the
        // first.
        Assert.True(routines.IsAlive);
        Assert.True(tips.IsAlive);
        Assert.Same(routines, RoutineManager.Instance);
        Assert.Same(tips, TipsManager.Instance);
        Assert.Single(_run.Engine.FindAll<RoutineManager>());
        Assert.Single(_run.Engine.FindAll<TipsManager>());
        Assert.Single(_run.Engine.FindAll<RuvadIrozar>());
    }

    [Fact]
    public void Pause_resume_and_quit_reach_the_root_without_errors()
    {
        _run.StartToMainScene();
        int from = _run.Scene.Log.Count;

        _run.Engine.SetPaused(true);
        _run.Scene.Step(5);
        _run.Engine.SetPaused(false);
        _run.Scene.Step(2);
        _run.Engine.Quit();
        // One more frame after the quit, so that errors it causes inside a frame still land in the
        // range checked below.
        _run.Scene.Step();

        Assert.True(_run.Scene.Logged(EngineLogKind.Warning, "ApplicationStateChange:TrueTrue"));
        Assert.True(_run.Scene.Logged(EngineLogKind.Warning, "ApplicationStateChange:FalseTrue"));
        Assert.True(_run.Engine.QuitRequested);
        Assert.Empty(_run.ErrorsSince(from));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the desktop ends: quit, then the engine goes
    public void Disposing_the_engine_releases_the_state_machine_and_disconnects_the_tcp_client(bool quitFirst)
    {
        using var peer = new RawPeer();
        _run.StartToMainScene();
        var tcp = Tessarin.TCP.TcpClient.getInstance();
        tcp.connectWithIP("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        Assert.True(_run.Scene.Host.StepUntil(tcp.isConnected, maxFrames: 300));
        // Kept because Instance is null once the engine is gone, and the state machine can then be
        // reached only through this reference.
        var root = RuvadIrozar.Instance!;
        int from = _run.Scene.Log.Count;
        if (quitFirst) _run.Engine.Quit();

        _run.DisposeEngine();

        Assert.Null(RuvadIrozar.Instance);
        Assert.Null(root.FSM.CurState);
        Assert.False(tcp.isConnected());
        Assert.True(_run.Scene.Logged(EngineLogKind.Message, "RuvadIrozar OnDestroy"));
        // The peer sees the connection end.
        server.ReceiveTimeout = 10_000;
        // Receive returns 0 only when the other side has closed in order. A connection reset, or
        // one left open past the ten-second timeout, throws instead.
        Assert.Equal(0, server.Receive(new byte[16]));
        Assert.Empty(_run.ErrorsSince(from));
        Assert.Empty(_run.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Where(o => o.IsAlive).Select(o => o.Name));
    }

    [Fact]
    public void A_fatal_error_shows_over_the_loading_view_and_its_confirm_quits_through_the_event_camera()
    {
        _run.StartToMainScene();
        Assert.NotNull(_run.Engine.FindFirst<LoadingView>());
        int from = _run.Scene.Log.Count;

        _run.Scene.RunInFrame(() => RuvadIrozar.AbortErrorHandler("x"));
        _run.Scene.Step();
        var tip = TipsManager.Instance.Current!;
        Assert.NotNull(tip);
        Assert.False(tip.IsFallback);
        Assert.Equal("x", tip.view!.tipsContent!.Text);
        var loading = _run.Engine.FindFirst<LoadingView>()!;
        Assert.True(tip.go!.GetComponent<Panel>()!.Depth > loading.SceneObject.GetComponent<Panel>()!.Depth);

        HostUIInput.Tap(_run.Scene.Host, tip.view.confirmBtn!.SceneObject);

        Assert.True(_run.Engine.QuitRequested);
        Assert.Equal(TipsState.Finish, tip.state);
        Assert.Empty(_run.ErrorsSince(from));
    }

    [Fact]
    public void A_message_box_asked_for_during_the_splash_is_still_there_in_the_main_scene()
    {
        _run.Start();
        _run.Scene.Step();
        TipsData tip = null!;
        _run.Scene.RunInFrame(() => tip = TipsManager.Instance.Push("early", "early", null, null));
        // The box has to be showing before the scene changes. One that was merely queued could
        // first appear in the main scene and pass the checks below without having survived
        // anything.
        Assert.Equal(TipsState.Showing, tip.state);

        Assert.True(_run.Scene.Host.StepUntil(() => _run.Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120));
        _run.Scene.Step(3);

        Assert.Same(tip, TipsManager.Instance.Current);
        Assert.True(tip.go!.IsAlive, "the box went with the splash");
        Assert.True(tip.go.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ending_during_the_splash_logs_no_errors(bool quitFirst)
    {
        // A longer splash than the default half second, so that the steps below and the shutdown
        // happen while it is still the active scene.
        _run.Start(splashSeconds: 5f);
        _run.Scene.Step(10);
        Assert.Equal(HostScenes.SplashSceneName, _run.Engine.Scenes.ActiveScene.Name);
        _run.Engine.SetPaused(true);
        _run.Scene.Step();
        if (quitFirst) _run.Engine.Quit();

        _run.DisposeEngine();

        // Counts from 0, so the start itself must be free of errors as well as the shutdown.
        Assert.Empty(_run.ErrorsSince(0));
        Assert.Null(RuvadIrozar.Instance);
    }
}
