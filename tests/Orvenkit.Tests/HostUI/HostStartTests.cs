/*
 * Runs the host's start on a headless engine, from the splash scene through the main scene to the
 * state where the game runs. Each test calls Prepare, then Start, and then steps frames until a
 * condition holds or 120 frames have gone by, so a start that hangs fails instead of blocking.
 * Dispose has to undo global state as well as the scene, because the root object and the folder
 * settings would otherwise outlive the test.
 */
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

public class HostStartTests : IDisposable
{
    private readonly HostUIScene _s = new();

    public void Dispose()
    {
        // The root object goes first, while its engine still exists; _s.Dispose comes last because
        // it ends the host that owns the engine.
        _s.Engine.DestroyNow(_s.Engine.Find(HostScenes.RootObjectName)!);
        Util.UseFolders(null);
        CommonUtils.FileRootPath = "";
        _s.Dispose();
    }

    [Theory]
    [InlineData("en", "Loading")]
    [InlineData("zh", "正在加载")]
    public void TheSplashGivesWayToTheMainSceneWhoseLoadingViewShowsTheStateText(string language, string stateText)
    {
        Startup.WholeStart.Prepare(_s.Engine);
        HostStart.Start(_s.Engine, language, splashSeconds: 1f);
        _s.Step();
        Assert.Equal(HostScenes.SplashSceneName, _s.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(_s.Engine.Find(HostScenes.SplashObjectName));

        Assert.True(_s.Host.StepUntil(() => _s.Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120));
        Assert.True(_s.Host.StepUntil(() => RuvadIrozar.Instance?.FSM.CurState is AppRunState, maxFrames: 120));

        Assert.Null(_s.Engine.Find(HostScenes.SplashObjectName));
        Assert.NotNull(RuvadIrozar.Instance);
        Assert.IsType<AppRunState>(RuvadIrozar.Instance!.FSM.CurState);
        var view = _s.Engine.FindFirst<LoadingView>()!;
        Assert.Equal(stateText, view.progressTips!.Text);
        Assert.Equal(language, MultiLanguageUtil.GetPlayerLanguageShort().ToLowerInvariant());
        Assert.True(File.Exists(Path.Combine(Util.LanguageDirectory, "SupportLanguage.txt")));
    }

    /// <summary>
    /// A splash of 0 seconds starts with a target rate of 0, one of 1 second with 30, and that rate
    /// must still hold when RuvadIrozar appears.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 30)]
    public void A_skipped_splash_runs_the_start_unpaced_until_the_game_runs(float splash, int startRate)
    {
        Startup.WholeStart.Prepare(_s.Engine);
        HostStart.Start(_s.Engine, "en", splashSeconds: splash);
        Assert.Equal(startRate, _s.Engine.TargetFrameRate);

        Assert.True(_s.Host.StepUntil(() => RuvadIrozar.Instance is not null, maxFrames: 120));
        Assert.Equal(startRate, _s.Engine.TargetFrameRate);
        Assert.True(_s.Host.StepUntil(() => RuvadIrozar.Instance?.FSM.CurState is AppRunState, maxFrames: 120));
        // The game's own rate is read one frame after AppRunState is seen.
        _s.Step();
        Assert.Equal(AppConst.GameFrameRate, _s.Engine.TargetFrameRate);
    }
}
