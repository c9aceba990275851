/*
 * Checks what skeleton components hand to the renderer, by stepping a headless engine and reading
 * the batches of its last frame. The constructor puts a camera in the scene, the helpers add
 * components, and each test steps the host before it looks. Screen positions are in pixels with y
 * down, while the scene has y up and its origin at the screen's centre. Animation timing, missing
 * data and the generated mascot are covered here too.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Skeleton;
using Orvenkit.SkeletonArt;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Skeleton;

public class SkeletonRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test may change the atlas's
    /// material without affecting the next. Within one test, the skeletons share this data and its
    /// material.
    /// </summary>
    private readonly SkeletonData _data = SkeletonFixture.Load();

    public SkeletonRendererTests() => new SceneObject(_host.Engine, "cam").AddComponent<Camera>();

    public void Dispose() => _host.Dispose();

    private T Add<T>(string name, float x = 0, float y = 0) where T : Component, new()
    {
        var o = new SceneObject(_host.Engine, name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o.AddComponent<T>();
    }

    private SkeletonAnimation Skeleton(string name = "skel", float x = 0, float y = 0)
    {
        var s = Add<SkeletonAnimation>(name, x, y);
        s.SkeletonData = _data;
        return s;
    }

    [Fact]
    public void Every_slot_draws_its_region_on_its_bone_in_slot_order()
    {
        Skeleton(x: 100, y: 50);
        _host.Step();

        // The three slots use one atlas and one material, so they merge into a single batch of 3
        // quads x 6 vertices = 18.
        var batch = Assert.Single(_host.Engine.LastFrame.Batches);
        Assert.Same(_data.AtlasAssets[0].PrimaryMaterial, batch.Material);
        Assert.Same(_data.AtlasAssets[0].Atlas.Texture, batch.Texture);
        Assert.Equal(18, batch.VertexCount);
        // The body's 16 x 16 block on the root, one unit per pixel from the screen's centre (640, 360).
        var tl = batch.Vertices[0];
        // Left is 640 + 100 - 8 = 732, and top is 360 - 50 - 8 = 302, where 8 is half the block.
        Assert.Equal((732f, 302f), (tl.X, tl.Y));
        Assert.Equal((0f, 0f), (tl.U, tl.V));
        // The arm's bar is red at half alpha, turned to point up from (110, 50): its far end is 32 up.
        var arm = batch.Vertices[6..12];
        // Six vertices per slot put the second slot, the arm, at 6 to 11.
        Assert.All(arm, v => Assert.Equal(new Color32(255, 0, 0, 128), v.Color));
        Assert.Equal(360f - 50f - 32f, arm.Min(v => v.Y));
        // The bar's offset of 16 is half its length of 32, so it begins right at the arm's root,
        // at y 310. Its 8 units of thickness lie across x, 4 to each side of 640 + 110 = 750.
        Assert.Equal((360f - 50f, 746f, 754f), (arm.Max(v => v.Y), arm.Min(v => v.X), arm.Max(v => v.X)));
    }

    [Fact]
    public void A_skeleton_sits_between_other_renderers_by_its_materials_queue()
    {
        var back = Add<QuadRenderer>("back");
        back.RenderQueue = 3000;
        var front = Add<QuadRenderer>("front");
        front.RenderQueue = 3010;
        // The skeleton is added last but has the middle queue, so the order of creation cannot
        // produce the expected result.
        _data.AtlasAssets[0].PrimaryMaterial.RenderQueue = 3005;
        Skeleton();
        _host.Step();

        var queues = _host.Engine.LastFrame.Batches.Select(b => b.RenderQueue).ToArray();
        Assert.Equal([3000, 3005, 3010], queues);
    }

    [Fact]
    public void The_override_map_draws_with_the_replacement_at_its_queue()
    {
        var skel = Skeleton();
        var own = _data.AtlasAssets[0].PrimaryMaterial;
        // The map is keyed by the skeleton's own material. The copy is a separate object with its
        // own queue, and the batch must carry that very object.
        var copy = new Material(own) { Name = "[temp]" + own.Name, RenderQueue = 3200 };
        skel.CustomMaterialOverride[own] = copy;
        _host.Step();

        var batch = Assert.Single(_host.Engine.LastFrame.Batches);
        Assert.Same(copy, batch.Material);
        Assert.Equal(3200, batch.RenderQueue);

        // With the map empty the own material is drawn again, and a queue set through the
        // component's Material lands on it.
        skel.CustomMaterialOverride.Clear();
        skel.Material!.RenderQueue = 3300;
        _host.Step();
        Assert.Same(own, skel.Material);
        Assert.Equal((own, 3300), (_host.Engine.LastFrame.Batches[0].Material, _host.Engine.LastFrame.Batches[0].RenderQueue));
    }

    [Fact]
    public void The_skeletons_alpha_fades_every_slot()
    {
        var skel = Skeleton();
        skel.SkeletonColor = Color.White.WithAlpha(0.5f);
        _host.Step();
        var v = _host.Engine.LastFrame.Batches[0].Vertices;
        // Half of 255 is 127.5, which rounds to 128.
        Assert.Equal(128, v[0].Color.A);
        Assert.Equal(64, v[6].Color.A); // the arm's own half alpha, halved again

        // At zero alpha the skeleton yields no batch at all, rather than an invisible one.
        skel.SkeletonColor = Color.Clear;
        _host.Step();
        Assert.Empty(_host.Engine.LastFrame.Batches);
    }

    [Fact]
    public void The_configured_animation_plays_on_frame_time_and_on_real_time_when_asked()
    {
        var scaled = Skeleton("scaled");
        scaled.AnimationName = "wave";
        var real = Skeleton("real");
        real.AnimationName = "wave";
        real.UnscaledTime = true;
        // A time scale of 0 stops frame time, so only the component on real time can move.
        _host.Engine.Time.TimeScale = 0;
        _host.StepFrames(15);

        Assert.Equal(90f, scaled.Pose!.FindBone("arm")!.Rotation, 2);
        // Fifteen frames cover half of the 1 s clip, hence 45 of its 90 degrees.
        Assert.Equal(90f + 45f, real.Pose!.FindBone("arm")!.Rotation, 1);
        Assert.Equal("wave", real.State!.CurrentAnimationName());
    }

    [Fact]
    public void A_renderer_without_data_draws_nothing_and_says_so_once()
    {
        using var log = new LogCapture();
        Add<SkeletonAnimation>("empty");
        var escape = Add<SkeletonAnimation>("escape");
        escape.DataPath = "../outside.skel.json";
        _host.StepFrames(3);

        Assert.Empty(_host.Engine.LastFrame.Batches);
        // Two components over three frames give two messages, so each reports once and not once
        // per frame. The second also logs why its path was refused.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("has no skeleton data")));
        Assert.Single(log.Errors, e => e.Contains("leaves the resources folder"));
    }

    [Fact]
    public void The_generated_mascot_is_committed_as_the_generator_makes_it_and_its_intro_plays_once()
    {
        string committed = Path.Combine(AppContext.BaseDirectory, "Resources", "Skeletons");
        // With --check, an exit code of 0 means that the committed files agree with what the
        // generator makes now.
        Assert.Equal(0, Orvenkit.SkeletonArt.Program.Main(["--check", "--out", committed]));

        var data = SkeletonJson.Load(Path.Combine(committed, MascotSkeleton.SkeletonFile))!;
        Assert.Equal(6, data.Bones.Count);
        Assert.Equal(5, data.Slots.Count);
        var state = new SkeletonAnimationState(data);
        int completed = 0;
        // The clip is not looped, so 60 updates of 1/30 s, 2 s in all, run well past its end and
        // must still complete it only once.
        state.SetAnimation(0, "intro", false)!.Completed += _ => completed++;
        for (int i = 0; i < 60; i++) state.Update(1 / 30f);
        Assert.Equal(1, completed);
        var pose = new SkeletonPose(data);
        // Updating moves only the state's clock; the pose changes when the state is applied to it.
        // The star is opaque once the intro has ended.
        state.Apply(pose);
        Assert.Equal(1f, pose.FindSlot("star")!.Color.A, 3);
    }
}
