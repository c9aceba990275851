/*
 * Builds the splash on a headless engine and follows its logo animation to the end, counting how
 * often Completed is raised.
 */
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

public class SplashScreenTests : IDisposable
{
    private readonly HostUIScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_splash_shows_in_the_chosen_language_and_reports_the_end_of_its_animation_once()
    {
        StartupScreens.SetLanguage("zh");
        var animation = StartupScreens.BuildSplash(_s.Engine)!;
        int ends = 0;
        ((ISplashAnimation)animation).Completed += () => ends++;
        var logo = animation.Target!.GetComponent<SpriteWidget>()!;

        _s.Step();
        Assert.True(animation.IsPlaying);
        Assert.True(logo.Alpha < 1f);

        // Runs half a second past the end, so a second Completed would be counted and the logo has
        // settled at full alpha.
        _s.Host.StepSeconds(animation.Duration + 0.5f);

        Assert.Equal(1, ends);
        Assert.Equal(1f, logo.Alpha);
        Assert.Equal("正在启动", animation.SceneObject.Transform.Find("Hint")!.SceneObject.GetComponent<Label>()!.Text);
    }
}
