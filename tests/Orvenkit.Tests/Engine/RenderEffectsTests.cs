/*
 * Checks what a frame hands to the backend: batches with their materials, property blocks, queues
 * and screen mapping, and the notice sent to components before a renderer is drawn. The
 * constructor adds the camera without which nothing would be drawn, and Quad adds a renderer on
 * its own object. Tests then Step the host once and read Engine.LastFrame.Batches, which describes
 * that frame.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Engine;

public class RenderEffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public RenderEffectsTests() => _camera = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();

    public void Dispose() => _host.Dispose();

    private QuadRenderer Quad(string name, Material? material = null)
    {
        var q = new SceneObject(_host.Engine, name).AddComponent<QuadRenderer>();
        q.Material = material;
        return q;
    }

    [Fact]
    public void A_renderer_keeps_its_own_copy_of_a_property_block_and_draws_with_it()
    {
        var shared = new Material(Shader.Find(EffectShaderNames.ParticleClip), "clip");
        var a = Quad("a", shared);
        var b = Quad("b", shared);
        var block = new MaterialPropertyBlock();
        block.SetVector(EffectShaderNames.ParticleClipArea, new Vector4(-1, -0.5f, 1, 0.5f));
        a.SetPropertyBlock(block);
        // Changed after it was handed over: the batch must still show the earlier area, which
        // proves that the renderer copied the block.
        block.SetVector(EffectShaderNames.ParticleClipArea, Vector4.Zero);
        _host.Step();

        var batches = _host.Engine.LastFrame.Batches;
        Assert.Equal(2, batches.Count); // one shared material, two blocks: no joined batch
        // Both quads have the same queue, so the batches follow the order in which the quads were
        // made.
        Assert.Equal(new Vector4(-1, -0.5f, 1, 0.5f), batches[0].PropertyBlock!.GetVector(EffectShaderNames.ParticleClipArea));
        Assert.Null(batches[1].PropertyBlock);
        // The block's value belongs to the one renderer and must not leak into the material that
        // both use.
        Assert.False(shared.HasProperty(EffectShaderNames.ParticleClipArea));

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(new Vector4(-1, -0.5f, 1, 0.5f), read.GetVector(EffectShaderNames.ParticleClipArea));
        a.SetPropertyBlock(null);
        // The block still holds the vector from the read above, so an empty result means that
        // GetPropertyBlock clears old values when the renderer has none.
        a.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void Shared_materials_are_the_same_objects_for_every_renderer_and_the_first_draws()
    {
        var m1 = new Material(Shader.Find("Test/A")) { RenderQueue = 3001 };
        var m2 = new Material(Shader.Find("Test/B")) { RenderQueue = 3005 };
        var a = Quad("a");
        a.SharedMaterials = [m1, m2];
        var b = Quad("b");
        b.SharedMaterials = a.SharedMaterials;

        Assert.Same(m1, a.Material);
        Assert.Equal(3001, a.RenderQueue);
        // Set through b and seen through a, because both lists hold the same Material objects and
        // not copies.
        b.SharedMaterials[1]!.RenderQueue = 3100;
        Assert.Equal(3100, a.SharedMaterials[1]!.RenderQueue);
        // Assigning Material replaces the whole list with that single entry, and null leaves the
        // list empty.
        a.Material = m2;
        Assert.Equal([m2], a.SharedMaterials);
        a.Material = null;
        Assert.Empty(a.SharedMaterials);
    }

    [Fact]
    public void The_about_to_render_notice_comes_per_camera_before_the_queue_is_read()
    {
        var material = new Material(Shader.Find("Test/Notice")) { RenderQueue = 3000 };
        var q = Quad("q", material);
        var late = Quad("late");
        // This quad has no material; its queue of 3050 lies between the other quad's 3000 and the
        // 3100 set by the notice.
        late.RenderQueue = 3050;
        var notice = q.AddComponent<QueueMover>();
        var second = new SceneObject(_host.Engine, "cam2").AddComponent<Camera>();
        // The greater depth places this camera after the first, which fixes the order of both the
        // notices and the batches.
        second.Depth = 1;
        _host.Step();

        Assert.Equal([_camera, second], notice.Cameras);
        // Moved to 3100 in the notice, so drawn after the quad at 3050 by both cameras.
        var queues = _host.Engine.LastFrame.Batches.Select(b => b.RenderQueue).ToArray();
        // Had the queue been read before the notice, the first camera would have drawn 3000 ahead
        // of 3050.
        Assert.Equal([3050, 3100, 3050, 3100], queues);

        // A disabled component gets no notice, although its renderer stays in the scene.
        notice.Enabled = false;
        notice.Cameras.Clear();
        _host.Step();
        Assert.Empty(notice.Cameras);
    }

    [Fact]
    public void A_failing_notice_is_logged_and_the_renderer_still_draws()
    {
        // Captures the engine's log until the end of the test, so the failure can be read from it.
        using var log = new LogCapture();
        var q = Quad("q");
        q.AddComponent<FailingNotice>();
        _host.Step();
        Assert.Single(_host.Engine.LastFrame.Batches);
        Assert.Contains(log.Errors, e => e.Contains("render notice of FailingNotice on 'q' failed"));
    }

    [Fact]
    public void Any_shader_name_is_found_and_the_backend_says_whether_it_is_supported()
    {
        var shader = Shader.Find("Custom/NeverDefined");
        Assert.True(shader.IsSupported);
        // The same Shader object gives a new answer afterwards, so support is asked of the backend
        // on each read and not fixed by Find.
        _host.Backend.UnsupportedShaders.Add("Custom/NeverDefined");
        Assert.False(shader.IsSupported);
        Assert.True(Shader.Find(EffectShaderNames.ParticleClip).IsSupported);
    }

    [Fact]
    public void Batches_carry_the_drawing_cameras_screen_to_world_mapping()
    {
        _camera.OrthographicSize = 1; // 720 px high: 360 px per unit
        Quad("q");
        _host.Step();
        var m = _host.Engine.LastFrame.Batches[0].ScreenToWorld;
        // Screen y runs downwards and world y upwards. Pixel (0, 0) is 640 px left of and 360 px
        // above the centre, which at 360 px per unit gives (-1.78, 1).
        Assert.True(Vector2.Distance(new Vector2(-1280f / 720f, 1), Vector2.Transform(Vector2.Zero, m)) < 1e-4f);
        Assert.True(Vector2.Distance(Vector2.Zero, Vector2.Transform(new Vector2(640, 360), m)) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(1280f / 720f, -1), Vector2.Transform(new Vector2(1280, 720), m)) < 1e-4f);
    }

    /// <summary>
    /// Records each camera it is called for and moves the queue of its renderer's material. It
    /// needs a renderer with a material, and the change reaches every renderer that shares it.
    /// </summary>
    private sealed class QueueMover : Component, IRenderNotice
    {
        public readonly List<Camera> Cameras = new();

        public void OnWillRenderObject(Renderer renderer, Camera camera)
        {
            Cameras.Add(camera);
            renderer.Material!.RenderQueue = 3100;
        }
    }

    private sealed class FailingNotice : Component, IRenderNotice
    {
        public void OnWillRenderObject(Renderer renderer, Camera camera) => throw new InvalidOperationException("boom");
    }
}
