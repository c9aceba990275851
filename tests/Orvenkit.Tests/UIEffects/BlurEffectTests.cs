/*
 * Tests the blur effect by itself on a headless engine: the ramp of its spread, the quarter-size
 * buffer it holds, and the cases in which the image passes through or the component stays off.
 * Most tests get the component from Blur, set the static switch, then step the host or call
 * OnRenderImage directly. The switch, buffer, spread and texture pool are shared by the whole
 * process, so construction and disposal reset them.
 */
using Orvenkit.Engine;
using Orvenkit.Tests.UI;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class BlurEffectTests : IDisposable
{
    private readonly UIScene _s = new();

    public BlurEffectTests()
    {
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
    }

    public void Dispose()
    {
        // The held buffer and the pool are emptied while the engine is still alive; the scene goes
        // last.
        TessarinBlurEffect1.ResetShared();
        RenderTexture.ClearTemporaryPool();
        _s.Dispose();
    }

    /// <summary>
    /// The step gives the new component one frame to start before the test uses it, with the switch
    /// still off unless the test has set it.
    /// </summary>
    private TessarinBlurEffect1 Blur()
    {
        var b = new SceneObject(_s.Engine, "blur camera").AddComponent<TessarinBlurEffect1>();
        _s.Step();
        return b;
    }

    private static RenderTexture Checkerboard(int w, int h)
    {
        var rt = new RenderTexture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rt.Texture.SetPixel(x, y, (x / 2 + y / 2) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        return rt;
    }

    /// <summary>
    /// The spread grows by 0.3 in each 0.1 s, reaches 0.6 after 0.2 s, and stays there when 0.5 s
    /// more go by. A time scale of 0 proves that the ramp runs on real time.
    /// </summary>
    [Fact]
    public void Switched_on_the_spread_reaches_its_full_value_after_its_duration_of_real_time_even_when_paused()
    {
        var blur = Blur();
        _s.Engine.Time.TimeScale = 0;
        TessarinBlurEffect1.SwitchBlur = true;
        _s.Host.StepSeconds(0.1f);
        Assert.Equal(0.3f, TessarinBlurEffect1._mBlurSpread, 3);
        _s.Host.StepSeconds(0.1f);
        Assert.Equal(0.6f, TessarinBlurEffect1._mBlurSpread, 3);
        _s.Host.StepSeconds(0.5f);
        Assert.Equal(blur.blurSpread, TessarinBlurEffect1._mBlurSpread);

        // The tap offset is the pass index times the spread: 0, 0.6 and 1.2 for three passes.
        // Rounding hides the float error.
        Assert.Equal([0f, 0.6f, 1.2f], Enumerable.Range(0, blur.iterations).Select(i => MathF.Round(TessarinBlurEffect1.TapOffset(i), 4)));
    }

    [Fact]
    public void The_image_is_blurred_at_a_quarter_of_its_size_and_held_until_the_switch_goes_off()
    {
        var blur = Blur();
        blur.aniDuration = 0;
        TessarinBlurEffect1.SwitchBlur = true;
        _s.Step();
        var source = Checkerboard(1080, 1920);
        var output = new RenderTexture(1080, 1920);
        blur.OnRenderImage(source, output);

        var held = TessarinBlurEffect1.cacheBuffer!;
        Assert.Equal((270, 480), (held.Width, held.Height));
        Assert.Equal(1, RenderTexture.TemporariesInUse);
        // Black and white average to about 127, so a middle pixel between 60 and 195 is a mix and
        // not one of the two source colours.
        var g = output.Texture.GetPixel(540, 960);
        Assert.InRange(g.R, 60, 195); // the squares have run together

        TessarinBlurEffect1.SwitchBlur = false;
        // No step comes between: setting the switch to false returns the buffer, zeroes the time
        // and spread and disables the component at once.
        Assert.Null(TessarinBlurEffect1.cacheBuffer);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Equal((0f, 0f), (TessarinBlurEffect1._time, TessarinBlurEffect1._mBlurSpread));
        Assert.False(blur.Enabled);
    }

    [Fact]
    public void Switched_off_or_on_an_image_under_four_pixels_the_image_passes_unchanged()
    {
        var blur = Blur();
        var source = Checkerboard(16, 16);
        var output = new RenderTexture(16, 16);
        blur.OnRenderImage(source, output);
        Assert.Equal(source.Texture.Pixels, output.Texture.Pixels);

        TessarinBlurEffect1.SwitchBlur = true;
        // One short side is enough to skip the blur: a quarter of 3 is less than one pixel,
        // although the height of 40 would do.
        var tiny = Checkerboard(3, 40);
        var tinyOut = new RenderTexture(3, 40);
        blur.OnRenderImage(tiny, tinyOut);
        Assert.Equal(tiny.Texture.Pixels, tinyOut.Texture.Pixels);
        Assert.Null(TessarinBlurEffect1.cacheBuffer);
    }

    [Fact]
    public void Without_a_blur_component_or_a_usable_shader_the_switch_only_stores_the_flag()
    {
        TessarinBlurEffect1.SwitchBlur = true;
        Assert.True(TessarinBlurEffect1.SwitchBlur);
        TessarinBlurEffect1.SwitchBlur = false;

        // The shader has to be marked unsupported before Blur adds the component, as the component
        // is already disabled once that helper returns.
        _s.Host.Backend.UnsupportedShaders.Add(EffectShaderNames.FourTapBlur);
        var blur = Blur();
        Assert.False(blur.Enabled);
        Assert.Contains(_s.Log, l => l.kind == EngineLogKind.Warning && l.text.Contains("no usable blur shader"));
        TessarinBlurEffect1.SwitchBlur = true;
        Assert.True(TessarinBlurEffect1.SwitchBlur);
        Assert.False(blur.Enabled);
    }
}
