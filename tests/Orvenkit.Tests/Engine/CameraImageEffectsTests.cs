/*
 * Checks that a camera's picture passes through the image effects on its object, in order, and
 * that the temporary textures used on the way are returned. The Paint component acts as a probe:
 * it notes what it receives and then fills its output with one colour, so the next effect's input
 * shows who wrote it. Tests add effects, step one frame, and read the probes, the camera passes of
 * that frame and the backend's counter.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Engine;

public class CameraImageEffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(configure: o => { o.ScreenWidth = 64; o.ScreenHeight = 32; });
    private readonly Camera _camera;

    public CameraImageEffectsTests()
    {
        // The pool is static and outlives a test, so it is emptied before and after each one to
        // keep the counts of temporaries independent.
        RenderTexture.ClearTemporaryPool();
        _camera = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        // As bytes this is 51, 102, 153 (0.2, 0.4 and 0.6 times 255), the colour the first effect
        // must receive.
        _camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
    }

    public void Dispose()
    {
        _host.Dispose();
        RenderTexture.ClearTemporaryPool();
    }

    /// <summary>Notes the colour and size it was given and writes its own colour.</summary>
    private sealed class Paint : Component, ICameraImageEffect
    {
        public Color32 Writes { get; set; }
        public bool Fails { get; set; }
        public List<(Color32 colour, int w, int h)> Seen { get; } = new();

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // One pixel is enough because the pictures in these tests that reach an effect are a
            // single colour. The note is made before the throw, so a failing effect also records
            // its input.
            Seen.Add((source.Texture.GetPixel(3, 3), source.Width, source.Height));
            if (Fails) throw new InvalidOperationException("broken effect");
            for (int y = 0; y < destination.Height; y++)
                for (int x = 0; x < destination.Width; x++) destination.Texture.SetPixel(x, y, Writes);
        }
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255);

    [Fact]
    public void A_cameras_image_goes_through_its_enabled_effects_in_order_and_every_temporary_comes_back()
    {
        var first = _camera.SceneObject.AddComponent<Paint>();
        first.Writes = Red;
        var off = _camera.SceneObject.AddComponent<Paint>();
        // The disabled effect sits between the other two, so the second one must receive the red
        // of the first directly.
        off.Enabled = false;
        var second = _camera.SceneObject.AddComponent<Paint>();
        second.Writes = Green;
        _host.Step();

        var pass = Assert.Single(_host.Engine.LastFrame.CameraPasses);
        Assert.True(pass.PostProcessed);
        Assert.Same(_camera, pass.Camera);
        Assert.Equal(1, _host.Backend.LastPostProcessedCount);
        Assert.Equal((new Color32(51, 102, 153, 255), 64, 32), Assert.Single(first.Seen)); // the clear colour, at screen size
        Assert.Equal((Red, 64, 32), Assert.Single(second.Seen));
        Assert.Empty(off.Seen);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_the_next_one_gets_its_image_unchanged()
    {
        using var log = new LogCapture();
        var broken = _camera.SceneObject.AddComponent<Paint>();
        broken.Fails = true;
        var next = _camera.SceneObject.AddComponent<Paint>();
        _host.Step();

        Assert.Contains(log.Errors, e => e.StartsWith("image effect Paint on camera 'cam' failed", StringComparison.Ordinal));
        // The next effect still sees the clear colour: the failed effect's output is dropped and
        // its input is passed on. The temporary must be returned despite the exception.
        Assert.Equal(new Color32(51, 102, 153, 255), Assert.Single(next.Seen).colour);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Without_effects_a_camera_is_not_post_processed_and_each_camera_keeps_its_own_batches()
    {
        var q = new SceneObject(_host.Engine, "quad").AddComponent<QuadRenderer>();
        q.Size = new Vector2(4, 4);
        var other = new SceneObject(_host.Engine, "cam2").AddComponent<Camera>();
        // The higher depth draws this camera second. Both cameras see the quad, so each has one
        // batch: the first pass starts at batch 0 and the second at batch 1.
        other.Depth = 1;
        other.SceneObject.AddComponent<Paint>().Writes = Red;
        _host.Step();

        var passes = _host.Engine.LastFrame.CameraPasses;
        Assert.Equal(2, passes.Count);
        Assert.Equal((_camera, 0, 1, false), (passes[0].Camera, passes[0].First, passes[0].Count, passes[0].PostProcessed));
        Assert.Equal((other, 1, 1, true), (passes[1].Camera, passes[1].First, passes[1].Count, passes[1].PostProcessed));
        Assert.Equal(1, _host.Backend.LastPostProcessedCount);
    }

    [Fact]
    public void A_3D_cameras_effects_leave_their_image_in_its_texture()
    {
        var cam = new SceneObject(_host.Engine, "3d").AddComponent<Camera3D>();
        cam.TargetTexture = new RenderTexture(16, 8);
        var paint = cam.SceneObject.AddComponent<Paint>();
        paint.Writes = Green;
        _host.Step();

        // The effect works at the target texture's 16 by 8, not at the screen's 64 by 32, and its
        // output must end up in that same texture.
        Assert.Equal((cam.BackgroundColor.ToColor32(), 16, 8), Assert.Single(paint.Seen));
        Assert.Equal(Green, cam.TargetTexture.Texture.GetPixel(10, 5));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }
}
