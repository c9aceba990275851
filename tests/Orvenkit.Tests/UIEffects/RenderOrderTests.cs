/*
 * Tests how effect components placed beside UI widgets follow the widgets' render queue, clip
 * rectangle and screen width, and how an animation list starts a skeleton. xUnit builds a new
 * instance for each test, so each gets its own UIScene, which Dispose tears down. A test adds
 * components, steps the engine so that they run, and then reads materials, property blocks,
 * transforms or the scene's log. The queue tests build on Slot, whose widget has a known queue, so
 * the expected sums can be worked out by hand.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Skeleton;
using Orvenkit.Tests.UI;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class RenderOrderTests : IDisposable
{
    private readonly UIScene _s = new();

    public void Dispose() => _s.Dispose();

    private static Material Mat(int queue) => new(Shader.Find("Test/Effect")) { RenderQueue = queue };

    /// <summary>An invisible widget in the root panel, drawn first, so its draw call takes the starting queue.</summary>
    private InvisibleWidget Slot(int queue)
    {
        UIDrawSystem.For(_s.Engine).StartingRenderQueue = queue;
        var w = _s.Object("slot").AddComponent<InvisibleWidget>();
        w.Width = w.Height = 10;
        return w;
    }

    [Fact]
    public void A_group_of_renderers_keeps_its_layering_and_moves_to_the_widgets_queue_plus_the_offset()
    {
        var slot = Slot(3100);
        var particles = slot.AddComponent<ParticleSystemRenderer>();
        // The two queues differ so that the group's highest one can be told apart: 3005 lies 5
        // above 3000, and that 5 is what the group as a whole is moved by.
        var low = Mat(3001);
        var high = Mat(3005);
        particles.SharedMaterials = [low, high];
        var modify = slot.AddComponent<ModifyRenderQPanel>();
        modify.offset = 2;
        _s.Step();
        _s.Step();

        // Both end at 3100 + 5 + 2: the widget's queue, the group's highest distance above 3000,
        // and the offset. The lower material isn't kept 4 below the higher one.
        Assert.Equal((3107, 3107), (low.RenderQueue, high.RenderQueue));
        Assert.Equal(3100, modify.renderQueue_ReadOnly);
        Assert.Equal(5, modify.rendererDic[particles]);

        // A later pass must start from the stored 5 and not from the materials' current queues,
        // which already stand at 3107. So 3200 + 5 + 2 gives 3207, and the sum doesn't grow from
        // step to step.
        UIDrawSystem.For(_s.Engine).StartingRenderQueue = 3200;
        _s.Step();
        Assert.Equal((3207, 3207), (low.RenderQueue, high.RenderQueue));
    }

    [Fact]
    public void A_skeleton_under_the_group_draws_with_copies_at_the_widgets_queue_and_its_own_materials_stay()
    {
        var slot = Slot(3100);
        var skeleton = slot.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = SkeletonFixture.Load();
        var own = skeleton.SkeletonData.AtlasAssets[0].PrimaryMaterial;
        // 3003 is 3 above 3000, so the copy should land at 3100 + 3 = 3103 while this material,
        // which belongs to the skeleton data, keeps 3003.
        own.RenderQueue = 3003;
        var modify = slot.AddComponent<ModifyRenderQPanel>();
        _s.Step();
        _s.Step();

        var copy = skeleton.CustomMaterialOverride[own];
        Assert.NotSame(own, copy);
        Assert.Equal((3103, 3003), (copy.RenderQueue, own.RenderQueue));
        // Reading the copy's queue isn't enough: the frame must hold a batch that was really drawn
        // with the copy at that queue.
        Assert.Contains(_s.Frame.Batches, b => b.Material == copy && b.RenderQueue == 3103);
        Assert.Equal(3, modify.skeletonAnimDic[skeleton]);
    }

    [Fact]
    public void Without_a_widget_mode_Handle_warns_and_does_nothing_and_a_renderer_without_materials_is_skipped()
    {
        // This object has a renderer but no widget, which is what brings on the warning and leaves
        // its material at 3001.
        var o = _s.Object("lonely");
        var material = Mat(3001);
        o.AddComponent<ParticleSystemRenderer>().Material = material;
        o.AddComponent<ModifyRenderQPanel>();
        var slot = Slot(3100);
        var bare = slot.AddComponent<ParticleSystemRenderer>();
        var modify = slot.AddComponent<ModifyRenderQPanel>();
        _s.Step();
        _s.Step();

        // Single also shows that two steps warn only once and that the object with a widget
        // doesn't warn.
        Assert.Single(_s.Log, l => l.kind == EngineLogKind.Warning && l.text.Contains(ModifyRenderQPanel.NoWidgetWarning));
        Assert.Equal(3001, material.RenderQueue);
        Assert.False(modify.rendererDic.ContainsKey(bare));
    }

    [Fact]
    public void Mode_AutoSet_and_the_bound_variant_copy_the_widgets_queue_to_the_renderers_material()
    {
        var slot = Slot(3100);
        var auto = _s.Object("auto");
        var autoMaterial = Mat(3000);
        auto.AddComponent<ParticleSystemRenderer>().Material = autoMaterial;
        var set = auto.AddComponent<ModifyRenderQPanel>();
        // AutoSet takes the queue as it is: 3100 replaces the material's 3000, with no distance or
        // offset added.
        set.renderType = ModifyRenderType.AutoSet;
        set.widget = slot;
        var bound = _s.Object("bound");
        var boundMaterial = Mat(3000);
        bound.AddComponent<ParticleSystemRenderer>().Material = boundMaterial;
        bound.AddComponent<ModifyRenderQPanelOri>().bindTarget = slot;
        var fixedQueue = _s.Object("fixed");
        var fixedMaterial = Mat(3000);
        fixedQueue.AddComponent<ParticleSystemRenderer>().Material = fixedMaterial;
        fixedQueue.AddComponent<ModifyRenderQ>().RenderQ = 3456;
        _s.Step();
        _s.Step();

        Assert.Equal((3100, 3100, 3456), (autoMaterial.RenderQueue, boundMaterial.RenderQueue, fixedMaterial.RenderQueue));
    }

    [Fact]
    public void Clip_rectangles_come_from_the_widgets_world_corners_in_each_shaders_order()
    {
        // The effect is made without a parent, so its widget's units are world units: 2 by 1
        // around the origin gives corners at -1 to 1 and -0.5 to 0.5.
        var o = new SceneObject(_s.Engine, "effect");
        var w = o.AddComponent<InvisibleWidget>();
        w.Width = 2;
        w.Height = 1;
        var renderer = o.AddComponent<ParticleSystemRenderer>();
        o.AddComponent<ModifyRenderClip>();
        var child = new SceneObject(_s.Engine, "sparks", o);
        child.AddComponent<ParticleSystem>();
        var sparks = child.AddComponent<ParticleSystemRenderer>();
        var original = Shader.Find("Test/Sparks");
        sparks.Material = new Material(original);
        o.AddComponent<ParticleSystemClipper>();
        _s.Step();

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // The panel shader's order is min x, max x, min y, max y, read from the renderer's
        // property block. The particle shader's order is min x, min y, max x, max y, read from the
        // material itself.
        Assert.Equal(new Vector4(-1, 1, -0.5f, 0.5f), block.GetVector(EffectShaderNames.PanelClipArea));
        Assert.Equal(new Vector4(-1, -0.5f, 1, 0.5f), sparks.Material.GetVector(EffectShaderNames.ParticleClipArea));
        Assert.Equal(ParticleSystemClipper.ShaderName, sparks.Material.Shader.Name);

        o.Transform.LocalPosition = new Vector3(3, 0, 0);
        o.GetComponent<ModifyRenderClip>()!.centerX = 1;
        _s.Step();
        renderer.GetPropertyBlock(block);
        // Position 3 plus centerX 1 puts the middle at x = 4, so a half width of 1 gives 3 to 5,
        // and y stays as it was.
        Assert.Equal(new Vector4(3, 5, -0.5f, 0.5f), block.GetVector(EffectShaderNames.PanelClipArea));
    }

    [Fact]
    public void The_particle_clipper_keeps_the_material_when_its_shader_is_not_supported()
    {
        _s.Host.Backend.UnsupportedShaders.Add(ParticleSystemClipper.ShaderName);
        var o = new SceneObject(_s.Engine, "effect");
        o.AddComponent<InvisibleWidget>();
        var child = new SceneObject(_s.Engine, "sparks", o);
        child.AddComponent<ParticleSystem>();
        var sparks = child.AddComponent<ParticleSystemRenderer>();
        sparks.Material = new Material(Shader.Find("Test/Sparks"));
        o.AddComponent<ParticleSystemClipper>();
        _s.Step();

        Assert.Equal("Test/Sparks", sparks.Material.Shader.Name);
        Assert.Single(_s.Log, l => l.kind == EngineLogKind.Warning && l.text.Contains("not supported"));
    }

    [Theory]
    [InlineData(1920f, 1280, 2f / 3f)]
    [InlineData(1280f, 1280, 1f)]
    public void The_effect_scale_follows_the_screen_width(float design, int screen, float scale)
    {
        _s.Engine.Screen.SetSize(screen, 720);
        var o = new SceneObject(_s.Engine, "fx");
        o.AddComponent<UIEffectScale>().width = design;
        _s.Step();
        // The scale is the screen width over the design width, the same on all three axes: 1280 /
        // 1920 = 2/3, and equal widths give 1.
        Assert.Equal(new Vector3(scale), o.Transform.LocalScale);
    }

    [Fact]
    public void An_effect_scale_without_a_design_width_warns_and_keeps_the_scale()
    {
        var o = new SceneObject(_s.Engine, "fx");
        // Zero can't serve as a divisor, so the component must leave the scale at one and log
        // instead.
        o.AddComponent<UIEffectScale>().width = 0;
        _s.Step();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Single(_s.Log, l => l.kind == EngineLogKind.Warning && l.text.Contains("UIEffectScale"));
    }

    [Fact]
    public void An_animation_list_plays_its_first_entry_and_queues_the_rest_and_an_empty_one_does_nothing()
    {
        var o = new SceneObject(_s.Engine, "skel");
        var skeleton = o.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = SkeletonFixture.Load();
        o.AddComponent<SkeletonAnimList>().list =
        [
            new() { name = "nod", loop = false },
            new() { name = "wave", loop = true, delay = 0.25f },
            new() { name = "lift", loop = false, delay = -0.5f },
        ];
        var quiet = new SceneObject(_s.Engine, "quiet").AddComponent<SkeletonAnimation>();
        quiet.SkeletonData = SkeletonFixture.Load();
        quiet.AddComponent<SkeletonAnimList>();
        _s.Step();

        // Track 0 holds the entry that plays; those queued after it hang on Next in list order
        // with their delays unchanged, the negative one too. The null at the end shows that
        // nothing more was queued.
        var first = skeleton.State!.GetCurrent(0)!;
        Assert.Equal(("nod", false), (first.Animation.Name, first.Loop));
        var second = first.Next!;
        Assert.Equal(("wave", true, 0.25f), (second.Animation.Name, second.Loop, second.Delay));
        var third = second.Next!;
        Assert.Equal(("lift", false, -0.5f), (third.Animation.Name, third.Loop, third.Delay));
        Assert.Null(third.Next);
        Assert.Null(quiet.State!.GetCurrent(0));
    }
}
