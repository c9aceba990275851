/*
 * Checks the pool of temporary render textures and the blits that copy, shrink or blur between
 * textures on the CPU. The pool is static, so it is emptied before and after each test, and no
 * count or idle texture carries over. The blit tests fill a small source with known pixels, run
 * Graphics.Blit or BlitMultiTap, and compare bytes, averages or variance.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Engine;

public class RenderTextureTests : IDisposable
{
    public RenderTextureTests() => RenderTexture.ClearTemporaryPool();
    public void Dispose() => RenderTexture.ClearTemporaryPool();

    private static Texture2D Checkerboard(int size, int cell)
    {
        var t = new Texture2D(size, size);
        // A cell is white when the sum of its column and row is even. With cell 2, pixel (2, 0)
        // gives 1 + 0 = 1 and is black.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (x / cell + y / cell) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        return t;
    }

    /// <summary>
    /// Measures contrast as the mean squared distance from the average. It reads the first of the
    /// four bytes of each pixel, which is enough because the test images are grey.
    /// </summary>
    private static double Variance(Texture2D t)
    {
        var values = Enumerable.Range(0, t.Width * t.Height).Select(i => (double)t.Pixels[i * 4]).ToArray();
        double mean = values.Average();
        return values.Sum(v => (v - mean) * (v - mean)) / values.Length;
    }

    [Fact]
    public void Temporaries_are_reused_by_size_once_released()
    {
        var a = RenderTexture.GetTemporary(270, 480);
        var b = RenderTexture.GetTemporary(270, 480);
        Assert.NotSame(a, b);
        Assert.Equal(2, RenderTexture.TemporariesInUse);
        RenderTexture.ReleaseTemporary(a);

        // The released texture comes back as the same object, since its size matches the request.
        Assert.Same(a, RenderTexture.GetTemporary(270, 480));
        Assert.NotSame(a, RenderTexture.GetTemporary(270, 480, depth: 16));
        Assert.Equal((270, 480), (a.Width, a.Height));
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_plain_texture_is_ignored_with_a_warning_and_the_pool_is_bounded()
    {
        using var log = new LogCapture();
        var t = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(t);
        // The second release must only warn; the count checked below stays at zero instead of
        // falling to -1.
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        Assert.Equal(2, log.Lines.Count(l => l.Kind == EngineLogKind.Warning));
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        // ToList takes all the textures before any is released, so none is reused and all are
        // distinct objects.
        var many = Enumerable.Range(0, RenderTexture.MaxIdleTemporaries + 4).Select(_ => RenderTexture.GetTemporary(4, 4)).ToList();
        many.ForEach(RenderTexture.ReleaseTemporary);
        var again = Enumerable.Range(0, RenderTexture.MaxIdleTemporaries + 4).Select(_ => RenderTexture.GetTemporary(4, 4)).ToList();
        // Of the MaxIdleTemporaries + 4 released, four are dropped. The remaining ones are handed
        // out again and the shortfall is made up with new textures.
        Assert.Equal(RenderTexture.MaxIdleTemporaries, again.Count(many.Contains));
    }

    [Theory]
    [InlineData(0, 10, 1, 10)]
    [InlineData(10, -1, 10, 1)]
    [InlineData(RenderTexture.MaxSize + 1, 10, RenderTexture.MaxSize, 10)]
    public void Sizes_are_kept_between_one_and_the_maximum(int w, int h, int width, int height)
    {
        Assert.Equal((width, height), (new RenderTexture(w, h).Width, new RenderTexture(w, h).Height));
        // The pool must apply the same limits as the constructor: 0 and -1 become 1, and MaxSize +
        // 1 becomes MaxSize.
        var t = RenderTexture.GetTemporary(w, h);
        Assert.Equal((width, height), (t.Width, t.Height));
    }

    [Fact]
    public void A_plain_blit_copies_at_the_same_size_and_averages_when_it_shrinks()
    {
        var source = Checkerboard(8, 1);
        var same = new RenderTexture(8, 8);
        Graphics.Blit(source, same);
        Assert.Equal(source.Pixels, same.Texture.Pixels);

        var quarter = RenderTexture.GetTemporary(2, 2);
        Graphics.Blit(source, quarter);
        // Each target pixel covers a 4 by 4 block with 8 white and 8 black pixels, so the average
        // is 127.5. The range leaves room for rounding.
        Assert.All(Enumerable.Range(0, 4), i => Assert.InRange(quarter.Texture.Pixels[i * 4], 120, 135));
    }

    [Fact]
    public void A_four_tap_blit_lowers_the_variance_of_a_checkerboard_and_zero_offsets_copy()
    {
        var source = Checkerboard(32, 2);
        var material = new Material(Shader.Find(EffectShaderNames.FourTapBlur));
        var blurred = new RenderTexture(32, 32);
        // With cells two pixels wide, the four diagonal taps of a pixel away from the edges hit
        // two white and two black pixels, which turns the pattern nearly uniform grey.
        Graphics.BlitMultiTap(source, blurred, material, new(-1, -1), new(-1, 1), new(1, 1), new(1, -1));
        var copy = new RenderTexture(32, 32);
        // Four taps on the same pixel average to that pixel, so the result must match the source
        // byte for byte.
        Graphics.BlitMultiTap(source, copy, material, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);

        Assert.True(Variance(blurred.Texture) < Variance(source) * 0.6, $"{Variance(blurred.Texture)} against {Variance(source)}");
        Assert.Equal(source.Pixels, copy.Texture.Pixels);
    }

    [Fact]
    public void A_blit_into_its_own_source_reads_the_pixels_as_they_were()
    {
        var rt = new RenderTexture(4, 4);
        rt.Texture.Pixels.AsSpan().Clear();
        rt.Texture.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        // Read after the pixels are set, so the increase checked below comes from the blit.
        int version = rt.Texture.Version;
        Graphics.BlitMultiTap(rt.Texture, rt, null, new(0, 0), new(1, 0));
        // Pixel (0, 0) averages itself, 255, with its black neighbour at (1, 0): 127.5, rounded to
        // 128.
        Assert.Equal(128, rt.Texture.GetPixel(0, 0).R);
        Assert.True(rt.Texture.Version > version);
    }
}
