/*
 * Builds small scenes in a real window, takes a picture and checks chosen pixels of it. Take runs
 * a set-up lambda against the engine and returns the image; Shows compares one pixel, and Variance
 * measures how far a square's pixels spread. The probes put the world's origin at pixel (160, 120)
 * with y pointing up, so a world point (x, y) is read at (160 + x, 120 - y).
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using Orvenkit.Tests.Desktop;
using static Orvenkit.Tests.Skeleton.WindowShot;

namespace Orvenkit.Tests.Particles;

/// <summary>The effect shaders in a real window: clipping by world rectangles and the four-tap blur.</summary>
public class EffectShaderWindowTests
{
    [WindowFact]
    public void A_particle_between_two_quads_is_clipped_to_its_area_and_a_quad_to_its_panel_area()
    {
        var image = Take(e =>
        {
            Quad(e, "back", Vector2.Zero, new Vector2(300, 200), Color.Red, 3000);
            // Queue 3005 puts the particle over the red quad and under the blue one at 3010. Its
            // area starts at x -20, pixel 140, so pixel 130 must be red although the particle's
            // 80-wide square reaches out to 120.
            var r = StillParticle(new SceneObject(e, "fx"), 80, Color.Green, EffectShaderNames.ParticleClip, 3005);
            var area = new MaterialPropertyBlock();
            area.SetVector(EffectShaderNames.ParticleClipArea, new Vector4(-20, -40, 40, 40)); // left, bottom, right, top
            r.SetPropertyBlock(area);
            Quad(e, "front", new Vector2(10, 0), new Vector2(10, 10), Color.Blue, 3010);

            // The quad covers world y 65 to 95 and its area ends at 90, so pixel row 28, world y
            // 92, lies on the quad but outside the area.
            var panel = Quad(e, "panelled", new Vector2(0, 80), new Vector2(200, 30), Color.White, 3020);
            panel.Material = new Material(Shader.Find(EffectShaderNames.PanelClip));
            panel.Material.SetVector(EffectShaderNames.PanelClipArea, new Vector4(-50, 50, 70, 90)); // left, right, bottom, top
        });

        Shows(image, 130, 120, (255, 0, 0), "the particle left of its area");
        Shows(image, 150, 120, (0, 255, 0), "the particle inside its area");
        Shows(image, 195, 120, (0, 255, 0), "the particle near the area's right edge");
        Shows(image, 205, 120, (255, 0, 0), "the particle right of its area");
        Shows(image, 170, 120, (0, 0, 255), "the front quad over the particle");
        Shows(image, 160, 40, (255, 255, 255), "the quad inside its panel area");
        Shows(image, 100, 40, (255, 0, 0), "the quad left of its panel area");
        Shows(image, 160, 28, (255, 0, 0), "the quad above its panel area");
    }

    [WindowFact]
    public void The_four_tap_blur_lowers_the_variance_of_a_checkerboard()
    {
        // Cells of 2 by 2 texels, half black and half white, have a variance of 127.5 squared,
        // about 16256, well over the 10000 asked of the plain quad.
        var checker = new Texture2D(64, 64, "checker");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 2 + y / 2) % 2 == 0) ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        var image = Take(e =>
        {
            Quad(e, "plain", new Vector2(-60, 0), new Vector2(64, 64), Color.White, 3000).Texture = checker;
            var blurred = Quad(e, "blurred", new Vector2(60, 0), new Vector2(64, 64), Color.White, 3000);
            blurred.Texture = checker;
            blurred.Material = new Material(Shader.Find(EffectShaderNames.FourTapBlur));
            blurred.Material.SetVector(EffectShaderNames.TapOffsets01, new Vector4(-1, -1, -1, 1));
            blurred.Material.SetVector(EffectShaderNames.TapOffsets23, new Vector4(1, 1, 1, -1));
        });

        // Each 48-pixel square sits 8 pixels inside its 64-pixel quad, for example 76 to 124
        // within 68 to 132, so the background does not add to the variance.
        double plain = Variance(image, 100 - 24, 120 - 24, 48), blurredVariance = Variance(image, 220 - 24, 120 - 24, 48);
        Assert.True(plain > 10000, $"the plain checkerboard's variance is {plain}");
        Assert.True(blurredVariance < plain * 0.6, $"blurred {blurredVariance} against plain {plain}");
    }
}
