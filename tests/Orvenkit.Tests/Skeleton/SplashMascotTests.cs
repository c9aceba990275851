/*
 * Runs the startup splash in a host scene and checks that it reports its end once, and only after
 * both its fade and the mascot's intro are over. The fade is set shorter than the intro, so the
 * intro decides the moment.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.Skeleton;

public class SplashMascotTests : IDisposable
{
    private readonly HostUIScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_splash_plays_the_mascots_intro_once_and_ends_only_when_it_is_over()
    {
        var splash = StartupScreens.BuildSplash(_s.Engine)!;
        splash.Duration = 0.5f;
        int ends = 0;
        ((ISplashAnimation)splash).Completed += () => ends++;
        _s.Engine.Time.TimeScale = 0; // the splash goes on real time
        _s.Step();

        var mascot = splash.Skeleton!;
        var entry = mascot.State!.GetCurrent(0)!;
        Assert.Equal(("intro", false), (entry.Animation.Name, entry.Loop));
        // Four quads of 6 vertices make 24: the mascot has five slots, and the hidden star adds
        // none.
        Assert.Contains(_s.Engine.LastFrame.Batches, b => b.Texture == mascot.SkeletonData!.AtlasAssets[0].Atlas.Texture && b.VertexCount == 24); // the star is still hidden

        // 0.8 s is past the 0.5 s fade but short of the intro's 1.2 s; another 0.5 s passes both.
        _s.Host.StepSeconds(0.8f);
        Assert.Equal(0, ends); // the fade is over, the intro (1.2 s) is not
        _s.Host.StepSeconds(0.5f);

        Assert.Equal(1, ends);
        Assert.True(entry.IsComplete);
        Assert.False(_s.Logged(EngineLogKind.Error, "skeleton"));
    }
}
