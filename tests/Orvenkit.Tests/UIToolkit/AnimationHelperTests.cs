/*
 * Checks the UITools helpers for skeletal animation and particles against a small skeleton built
 * in memory. Animated makes an object that can play two clips, and the tests start, queue and stop
 * them while stepping the scene, then read the events the scene recorded. The remaining tests
 * cover objects that lack the needed component and particle settings read back from the system.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class AnimationHelperTests : IDisposable
{
    /// <summary>
    /// The clip lengths come from the last key: "spin" lasts 0.5 s and "idle" 1 s. The sprite name
    /// "block" has to match the sprite in the atlas built by Animated, or the attachment has no
    /// image.
    /// </summary>
    private const string Skeleton = """
        { "atlases": ["Parts"], "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "square" } ],
          "attachments": { "body": { "square": { "sprite": "block", "width": 10, "height": 10 } } },
          "animations": {
            "spin": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 } ] } } },
            "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } }
          } }
        """;

    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The atlas lookup returns the same atlas whatever name it is asked for, so no files are
    /// loaded.
    /// </summary>
    private SceneObject Animated()
    {
        var atlas = new Atlas("Parts", Texture2D.Solid(16, 16, Color.White, "Parts"), [new AtlasSprite("block", 0, 0, 16, 16)]);
        var go = _s.Object("Hero");
        go.AddComponent<SkeletonAnimation>().SkeletonData = SkeletonJson.Read(Skeleton, "Hero", _ => atlas)!;
        return go;
    }

    [Fact]
    public void Skeletal_clips_play_queue_stop_and_tell_the_bound_script_when_they_complete()
    {
        var go = Animated();
        int id = UITools.AddEvtArg(go, "done", UIEventNames.SkeletonAnimationComplete);
        var entry = UITools.PlaySkeletonAnim(go, 0, "spin", false);
        Assert.Equal(0.5f, UITools.SkeletonAnimTime(entry));
        Assert.Equal("spin", UITools.GetSkeletonAnimName(go));
        // Queued behind "spin" with no extra delay, so it takes over when "spin" completes.
        Assert.NotNull(UITools.AddSkeletonAnim(go, 0, "idle", true, 0));
        // At 30 steps a second, 20 steps are about 0.67 s, past the 0.5 s of "spin" and into
        // "idle".
        _s.Pointer.Step(20);
        Assert.Contains((id, "Hero"), _s.Events);
        Assert.Equal("idle", UITools.GetSkeletonAnimName(go));

        UITools.StopSkeletonAnim(go, 0, 0.1f);
        // Released before "spin" plays to its end once more; the list stays empty although the
        // clip completes again.
        UITools.DelEvtArg(id);
        _s.Events.Clear();
        UITools.PlaySkeletonAnim(go, 0, "spin", false);
        _s.Pointer.Step(20);
        Assert.Empty(_s.Events);
    }

    [Fact]
    public void Without_the_components_the_helpers_give_null_empty_and_change_nothing()
    {
        var bare = _s.Object("Bare");
        Assert.Null(UITools.PlaySkeletonAnim(bare, 0, "spin", false));
        Assert.Null(UITools.AddSkeletonAnim(bare, 0, "spin", false, 1));
        Assert.Equal("", UITools.GetSkeletonAnimName(bare));
        Assert.Equal(0f, UITools.SkeletonAnimTime(null));
        UITools.StopSkeletonAnim(bare, 0, 1);
        UITools.SetShapeModuleRadius(bare, 3);
        UITools.SetParticleStartColor(null, Color.Red);
        // Binding differs from the other helpers here: a missing component raises an exception
        // instead of giving null or doing nothing.
        Assert.Throws<UIEventSourceMissingException>(() => UITools.AddEvtArg(bare, "x", UIEventNames.SkeletonAnimationComplete));
    }

    [Fact]
    public void Particle_settings_reach_the_system_on_the_object()
    {
        var go = _s.Object("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        UITools.SetShapeModuleRadius(go, 2);
        // Adds to the radius already set, 2 + 0.5 = 2.5, where SetShapeModuleRadius replaces it.
        UITools.AddShapeModuleRadius(go, 0.5f);
        UITools.SetShapeModuleScale(go, 1, 2, 3);
        UITools.SetParticleStartColor(ps, Color.Red);
        Assert.Equal(2.5f, ps.Shape.Radius);
        Assert.Equal(new Vector3(1, 2, 3), ps.Shape.Scale);
        Assert.Equal(Color.Red, ps.Main.StartColor);
    }
}
