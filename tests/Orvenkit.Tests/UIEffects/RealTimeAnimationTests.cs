/*
 * Tests playing clips through ResourceManager.PlayAnimation, mainly with its last argument, which
 * makes a clip go on while the time scale is 0. In that case a RealTimeAnimation sits beside the
 * ClipAnimation and moves it on unscaled time; with the game running, the ClipAnimation plays by
 * itself on scaled time. The constructor writes small JSON clips to the resource folder, and the
 * tests step the host and read the card's x to see how far a clip has come.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.Bundles;
using Orvenkit.Tests.Assets;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class RealTimeAnimationTests : AssetTestBase
{
    /// <summary>
    /// Moves x by 100 in one second, so x is 100 times the clip's time.
    /// </summary>
    private const string Slide = """{"length": 1.0, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 100]]}]}""";
    /// <summary>
    /// Moves x by 10 a second and starts again every two seconds.
    /// </summary>
    private const string Spin = """{"length": 2.0, "loop": true, "curves": [{"property": "position.x", "keys": [[0, 0], [2, 20]]}]}""";

    public RealTimeAnimationTests()
    {
        // In debug mode clips are read from the resource files written below; the bundle test
        // turns it off.
        AppConst.DebugMode = true;
        AssetEnvironment.ChannelAppName = () => "Cards";
        Resource("Anim/Slide.json", Slide);
        Resource("Anim/Spin.json", Spin);
        // Valid JSON with a property that clips do not know, to make parsing fail where a missing
        // file would fail earlier.
        Resource("Anim/Broken.json", "{\"curves\": [{\"property\": \"colour\", \"keys\": []}]}");
    }

    public override void Dispose()
    {
        Host.Engine.Time.TimeScale = 1f;
        base.Dispose();
    }

    private void Resource(string relative, string text)
    {
        string path = Path.Combine(Host.Engine.Folders.Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private SceneObject Object() => new(Host.Engine, "Card");

    private static float X(SceneObject o) => o.Transform.LocalPosition.X;

    [Fact]
    public void Ignoring_the_time_scale_the_clip_moves_on_unscaled_time_while_paused_and_a_replay_resets_the_time()
    {
        var card = Object();
        Host.Engine.Time.TimeScale = 0f;
        ResourceManager.PlayAnimation(card, "slide", "Anim/Slide", true);
        var realTime = card.GetComponent<RealTimeAnimation>()!;
        Assert.Same(card.GetComponent<ClipAnimation>(), realTime.mAnim);

        Host.StepSeconds(0.5f);
        Assert.Equal(0.5f, realTime.time, 3);
        Assert.Equal(50f, X(card), 1);

        // The path does not exist, but the card already has a clip named "slide", so it is
        // replayed without loading and no error is logged. The time and x are back at 0 before any
        // step.
        ResourceManager.PlayAnimation(card, "slide", "Anim/Nowhere", true);
        Assert.Same(realTime, card.GetComponent<RealTimeAnimation>());
        Assert.Equal(0f, realTime.time);
        Assert.Equal(0f, X(card));
        Host.StepSeconds(0.2f);
        Assert.Equal(20f, X(card), 1);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void While_the_game_runs_it_does_nothing_and_the_clip_plays_on_scaled_time()
    {
        var card = Object();
        ResourceManager.PlayAnimation(card, "slide", "Anim/Slide", true);
        Host.Engine.Time.TimeScale = 0.5f;
        Host.StepSeconds(0.5f);
        // The real-time component is present but leaves its time at 0 while the scale is above 0.
        // The clip gets 0.5 s x 0.5 = 0.25 s, hence x 25.
        Assert.Equal(0f, card.GetComponent<RealTimeAnimation>()!.time);
        Assert.Equal(25f, X(card), 1);
    }

    [Fact]
    public void Without_ignoring_the_time_scale_no_real_time_component_is_added_and_a_pause_holds_the_clip()
    {
        var card = Object();
        ResourceManager.PlayAnimation(card, "slide", "Anim/Slide", false);
        Assert.Null(card.GetComponent<RealTimeAnimation>());
        Host.Engine.Time.TimeScale = 0f;
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, X(card));
    }

    /// <summary>
    /// The last row runs past the end of a clip that does not loop: the time reads 1.5 s, but x
    /// holds the last key's value, 100.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, 25f)]
    [InlineData(0.5f, 0.5f, 50f)]
    [InlineData(1.5f, 1.5f, 100f)]
    public void The_clip_animation_reports_its_length_and_samples_at_a_normalised_time(float normalised, float seconds, float x)
    {
        var card = Object();
        var anim = card.AddComponent<ClipAnimation>();
        // With no clip added yet, length and normalised time are both 0, so there is no division
        // by a zero length to trip over.
        Assert.Equal(0f, anim.Length);
        Assert.Equal(0f, anim.NormalizedTime);
        anim.AddClip(ResourceManager.LoadAnimation("Anim/Slide")!, "slide");
        anim.Play("slide");
        anim.NormalizedTime = normalised;
        Assert.Equal(1f, anim.Length);
        Assert.Equal(seconds, anim.Time, 4);
        // Setting the time does not move the object; x changes when Sample is called.
        Assert.Equal(0f, X(card));
        anim.Sample();
        Assert.Equal(x, X(card), 3);
        Assert.Equal(normalised, anim.NormalizedTime, 4);
    }

    [Fact]
    public void A_looping_clip_samples_wrapped_while_paused()
    {
        var card = Object();
        Host.Engine.Time.TimeScale = 0f;
        ResourceManager.PlayAnimation(card, "spin", "Anim/Spin", true);
        Host.StepSeconds(2.5f);
        // 2.5 s into a 2 s loop is 0.5 s, and at 10 units a second that gives 5.
        Assert.Equal(5f, X(card), 1);
        Assert.True(card.GetComponent<ClipAnimation>()!.IsPlaying);
    }

    [Fact]
    public void From_the_bundles_a_clip_comes_as_text_and_a_texture_is_refused()
    {
        AppConst.DebugMode = false;
        Content.Add(new BundleWriter("anims").AddText("Anim/Slide", Slide).AddTexture("Anim/Picture", SampleAssets.Png(Color.White)));
        // Written after the bundle is added and before the first load, so that the load can find
        // it.
        Content.WriteConfig();

        var clip = ResourceManager.LoadAnimation("Anim/Slide")!;
        Assert.Equal((1f, false), (clip.Length, clip.Loop));
        Assert.Null(ResourceManager.LoadAnimation("Anim/Picture"));
        // The texture is found but has the wrong type, so the error names that type, and the clip
        // loaded before it has logged nothing.
        Assert.Equal("[ResourceManager.LoadAnimation] Anim/Picture is a Texture2D, not an animation clip", Assert.Single(Log.Errors));
    }

    [Fact]
    public void Bad_input_logs_and_changes_nothing()
    {
        ResourceManager.PlayAnimation(null, "slide", "Anim/Slide", true);
        // Checked before the other calls, while this is still the one error in the log.
        Assert.Equal("[ResourceManager.PlayAnimation] no object", Assert.Single(Log.Errors));

        var card = Object();
        ResourceManager.PlayAnimation(card, "none", "Anim/Nowhere", true);
        Assert.Contains("LoadAsync error: no found =Anim/Nowhere", Log.Errors);
        ResourceManager.PlayAnimation(card, "broken", "Anim/Broken", false);
        Assert.Contains(Log.Errors, e => e.StartsWith("[ResourceManager.LoadAnimation] Anim/Broken:", StringComparison.Ordinal));
        ResourceManager.PlayAnimation(card, "nothing", null, true);
        Assert.Contains("[ResourceManager.LoadAnimation] no path", Log.Errors);
        // The failed calls still leave a ClipAnimation on the card, but it holds no clips and is
        // not playing.
        var anim = card.GetComponent<ClipAnimation>()!;
        Assert.Null(anim.GetClip("none"));
        Assert.Null(anim.GetClip("nothing"));
        Assert.Null(anim.GetClip("broken"));
        Assert.False(anim.IsPlaying);
        // Two of the failed calls asked to ignore the time scale, yet no real-time component was
        // added.
        Assert.Null(card.GetComponent<RealTimeAnimation>());
    }

    [Fact]
    public void Without_a_clip_animation_beside_it_the_component_switches_itself_off()
    {
        var bare = Object().AddComponent<RealTimeAnimation>();
        // The check for a neighbouring ClipAnimation has run by the end of the first step.
        Host.Step();
        Assert.False(bare.Enabled);
    }
}
