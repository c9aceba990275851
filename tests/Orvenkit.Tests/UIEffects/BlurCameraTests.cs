/*
 * Checks the blur as a component on a camera, first by counting post-processed passes on the
 * headless backend, then by measuring pixels in a real window. The switch, the held buffer and the
 * pool of temporary textures are static, so they are reset before and after each test. The
 * headless test steps a frame after each change of the switch, since the camera's image is taken
 * while a frame is drawn.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using Orvenkit.Tests.UI;
using Tessarin;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.UIEffects;

/// <summary>The blur on a camera: what the camera shows goes through it, not only images handed to it.</summary>
public class BlurCameraTests : IDisposable
{
    public BlurCameraTests()
    {
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
    }

    public void Dispose()
    {
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
    }

    [Fact]
    public void On_a_camera_the_blur_takes_its_image_every_frame_while_switched_on_and_lets_go_when_off()
    {
        using var s = new UIScene(1080, 1920);
        // The standard root makes the UI camera as a direct child; Single fails the test if there
        // is none or more than one.
        var camera = s.Root.SceneObject.Transform.Children.Select(t => t.SceneObject).Single(o => o.Name == UILayers.UICameraName);
        var blur = camera.AddComponent<TessarinBlurEffect1>();
        // A zero duration skips the ramp of the spread, so the first blurred frame already has
        // full strength.
        blur.aniDuration = 0;
        TessarinBlurEffect1.SwitchBlur = false;
        s.Step();
        Assert.Equal(0, s.Host.Backend.LastPostProcessedCount);

        TessarinBlurEffect1.SwitchBlur = true;
        s.Step();
        Assert.Equal(1, s.Host.Backend.LastPostProcessedCount);
        Assert.True(s.Frame.CameraPasses.Single(p => p.PostProcessed).Camera.SceneObject == camera);
        var held = TessarinBlurEffect1.cacheBuffer!;
        // A quarter of 1080 x 1920.
        Assert.Equal((270, 480), (held.Width, held.Height));
        s.Step();
        Assert.Equal(1, RenderTexture.TemporariesInUse); // only the held blur, frame after frame

        TessarinBlurEffect1.SwitchBlur = false;
        s.Step();
        Assert.Equal(0, s.Host.Backend.LastPostProcessedCount);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [WindowFact]
    public void In_a_window_a_checkerboard_seen_through_a_blurring_camera_has_a_lower_variance()
    {
        // Squares of 4 x 4 pixels: (0, 0) is white because 0 + 0 is even, (4, 0) is black because
        // 1 + 0 is odd.
        var checker = new Texture2D(96, 96, "checker");
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 96; x++)
                checker.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        const int Sharp = 3;
        var image = Take(e =>
        {
            // The window's camera draws the left board and the red corner, blurred; a camera above it the right board, sharp.
            var blurring = e.FindFirst<Camera>()!;
            // Mask 1 takes in layer 0 alone, which keeps the board on layer 3 out of the blurred
            // image.
            blurring.CullingMask = 1;
            // Depth 1 draws this camera after the blurring one, and clearing nothing leaves the
            // blurred picture in place. Its mask, 1 << 3, takes in just the sharp board's layer.
            var sharp = new SceneObject(e, "sharp").AddComponent<Camera>();
            (sharp.Depth, sharp.ClearFlags, sharp.CullingMask) = (1, CameraClear.None, 1 << Sharp);
            Quad(e, "blurred board", new Vector2(-70, 0), new Vector2(96, 96), Color.White, 3000).Texture = checker;
            var board = Quad(e, "sharp board", new Vector2(70, 0), new Vector2(96, 96), Color.White, 3000);
            board.Texture = checker;
            board.SceneObject.Layer = Sharp;
            Quad(e, "corner", new Vector2(-130, 90), new Vector2(40, 40), Color.Red, 3000);

            var blur = blurring.SceneObject.AddComponent<TessarinBlurEffect1>();
            blur.aniDuration = 0;
            TessarinBlurEffect1.SwitchBlur = true;
        });

        // The image centre is (160, 120), so boards 70 to the left and right are centred at x 90
        // and 230. The 64-pixel samples stay 16 pixels inside the 96-pixel boards, clear of their
        // edges. An even mix of 0 and 255 has a variance of 127.5 squared, about 16256, well above
        // the 10000 asked for.
        double blurred = Variance(image, 90 - 32, 120 - 32, 64), sharpVariance = Variance(image, 230 - 32, 120 - 32, 64);
        Assert.True(sharpVariance > 10000, $"the sharp board's variance is {sharpVariance}");
        Assert.True(blurred < sharpVariance * 0.3, $"blurred {blurred} against sharp {sharpVariance}");
        Assert.InRange(Pixel(image, 90, 120).G, 60, 195); // the squares have run together, not gone dark
        // The image comes back the right way up: the red corner stays at the top left.
        var corner = Pixel(image, 30, 30);
        Assert.True(corner.R > 150 && corner.G < 80, $"top left is {corner}");
        // Row 210 mirrors row 30 in a 240-pixel image, so an upside-down result would show the red
        // corner here.
        var below = Pixel(image, 30, 210);
        Assert.True(below.R < 40, $"bottom left is {below}");
    }
}
