/*
 * Checks the way from the splash scene to the game scene. The splash loads the game in the
 * background, and the switch needs both a finished load and a finished animation, whichever comes
 * last. The tests step single frames and use an animation that ends on command, so each order can
 * be played out exactly. The second class runs the real host scenes through to the run state.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class SplashTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private StartGame splash = null!;
    private ManualAnimation? animation;

    public SplashTests()
    {
        bed.Engine.Scenes.Register("Game", scene => new SceneObject(bed.Engine, "GameRoot"));
    }

    public void Dispose() => bed.Dispose();

    private void BuildSplash(bool withAnimation)
    {
        // The builder runs when the scene is loaded, so splash and animation are null until then.
        bed.Engine.Scenes.Register("Splash", _ =>
        {
            var o = new SceneObject(bed.Engine, "Splash");
            if (withAnimation) animation = o.AddComponent<ManualAnimation>();
            splash = o.AddComponent<StartGame>();
        });
        bed.Engine.Scenes.LoadScene("Splash");
    }

    private bool GameShown => bed.Engine.Scenes.ActiveScene.Name == "Game";

    [Fact]
    public void A_short_animation_keeps_the_splash_until_the_load_reaches_its_end()
    {
        BuildSplash(withAnimation: true);
        bed.Host.Step();
        Assert.True(animation!.Played);
        // Ended while the load is still under way, so from here only the load holds the scene
        // back.
        animation.Finish();

        bed.Host.Step();
        Assert.Equal(0.5f, splash.progressValue);
        Assert.True(splash.SceneObject.ActiveSelf);

        // Progress reaches 1 and the splash is hidden in this frame, but the scene changes one
        // frame later. A test that expects both at once would fail.
        bed.Host.Step();
        Assert.Equal(1f, splash.progressValue);
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.False(GameShown);

        bed.Host.Step();
        Assert.True(GameShown);
        Assert.NotNull(bed.Engine.Find("GameRoot"));
        Assert.Null(bed.Engine.Find("Splash"));
    }

    [Fact]
    public void A_long_animation_holds_the_loaded_scene_back_until_it_ends()
    {
        BuildSplash(withAnimation: true);
        // Ten frames are more than the load needs. Progress stands at 1, yet the splash stays
        // visible because the animation has not ended.
        bed.Host.StepFrames(10);
        Assert.Equal(1f, splash.progressValue);
        Assert.False(GameShown);
        Assert.True(splash.SceneObject.ActiveSelf);

        animation!.Finish();
        bed.Host.StepFrames(2);

        Assert.True(GameShown);
    }

    [Fact]
    public void A_splash_without_an_animation_still_loads_the_game()
    {
        BuildSplash(withAnimation: false);

        // With no animation to wait for, the load alone decides, and the missing component is
        // logged once as a warning.
        bed.Host.StepFrames(4);

        Assert.True(GameShown);
        Assert.Equal(1, bed.Count(EngineLogKind.Warning, "no splash animation"));
    }

    [Fact]
    public void The_timed_animation_completes_once_after_its_length()
    {
        var timed = new SceneObject(bed.Engine, "Anim").AddComponent<TimedSplashAnimation>();
        timed.Seconds = 0.5f;
        int completed = 0;
        timed.Completed += () => completed++;
        timed.PlayOnce();

        // 14 frames fall short of the 0.5 seconds and 24 go past them. The count must still be 1
        // after the extra frames, so the event does not repeat.
        bed.Host.StepFrames(14);
        Assert.Equal(0, completed);
        bed.Host.StepFrames(10);
        Assert.Equal(1, completed);
    }

    private sealed class ManualAnimation : Component, ISplashAnimation
    {
        public bool Played { get; private set; }
        public event Action? Completed;
        public void PlayOnce() => Played = true;
        /// <summary>
        /// Raises the event by hand, which lets a test choose the frame in which the animation
        /// ends.
        /// </summary>
        public void Finish() => Completed?.Invoke();
    }
}

public class StartSceneTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_splash_leads_to_the_main_scene_whose_root_starts_up_then_enters_the_run_state()
    {
        Startup.WholeStart.Prepare(bed.Engine);
        // This engine has no built-in resources; the channel record comes from the program's.
        AppData.ChannelTextSource = () => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", AppData.ChannelResourcePath + ".json"));
        HostScenes.Register(bed.Engine, splashSeconds: 0.5f);
        bed.Engine.Scenes.LoadScene(HostScenes.SplashSceneName);

        // Still inside the half second of splash, so the main scene and its root do not exist yet.
        bed.Host.StepFrames(10);
        Assert.Null(RuvadIrozar.Instance);
        Assert.NotNull(bed.Engine.Find(HostScenes.SplashObjectName));

        // Instance is read anew in each frame because it is null until the main scene is built.
        // The pattern is false for null, so no separate check is needed.
        Assert.True(bed.Host.StepUntil(() => RuvadIrozar.Instance is { FSM.IsInit: true }, maxFrames: 30));
        Assert.Equal("Game", bed.Engine.Scenes.ActiveScene.Name);
        Assert.Null(bed.Engine.Find(HostScenes.SplashObjectName));
        Assert.IsType<AppStartupState>(RuvadIrozar.Instance!.FSM.CurState);
        // The start-up state needs several frames of its own before it hands over, hence the
        // larger limit.
        Assert.True(bed.Host.StepUntil(() => RuvadIrozar.Instance!.FSM.CurState is AppRunState, maxFrames: 120));
        Assert.Equal(Localizable.GetGameStateStr(GameStateType.AppRun), RuvadIrozar.lastInfo);
    }
}
