using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// Copies between images on the CPU: a plain blit that scales with bilinear filtering, and a
/// multi-tap blit whose every pixel averages samples taken at offsets (in source texels, y up) from it.
/// Edges repeat their outermost pixels.
/// </summary>
public static class Graphics
{
    public static void Blit(Texture2D source, RenderTexture dest) => BlitMultiTap(source, dest, null, Vector2.Zero);

    public static void Blit(RenderTexture source, RenderTexture dest) => Blit(source.Texture, dest);

    /// <summary>
    /// Each pixel of <paramref name="dest"/> becomes the mean of the source sampled at its own point
    /// plus each offset. The material names the shader a backend drawing on the GPU would use for the
    /// same taps (the effect shaders' four-tap blur); here the taps are averaged directly.
    /// </summary>
    public static void BlitMultiTap(Texture2D source, RenderTexture dest, Material? material, params Vector2[] offsets)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (offsets is null || offsets.Length == 0) offsets = [Vector2.Zero];
        var target = dest.Texture;
        // The source may be the destination's own pixels: read from a copy then.
        byte[] src = ReferenceEquals(source, target) ? (byte[])source.Pixels.Clone() : source.Pixels;
        int sw = source.Width, sh = source.Height, dw = target.Width, dh = target.Height;
        float sx = (float)sw / dw, sy = (float)sh / dh;
        var outPixels = target.Pixels;
        Span<float> sum = stackalloc float[4];
        for (int y = 0; y < dh; y++)
        {
            for (int x = 0; x < dw; x++)
            {
                sum.Clear();
                // The destination pixel's centre in source pixels.
                float cx = (x + 0.5f) * sx, cy = (y + 0.5f) * sy;
                foreach (var o in offsets) Sample(src, sw, sh, cx + o.X, cy - o.Y, sum);
                int i = (y * dw + x) * 4;
                for (int c = 0; c < 4; c++) outPixels[i + c] = (byte)Math.Clamp((int)MathF.Round(sum[c] / offsets.Length), 0, 255);
            }
        }
        target.Apply();
    }

    /// <summary>Adds the bilinear sample at (px, py) in pixels (y down) to <paramref name="sum"/>.</summary>
    internal static void Sample(byte[] p, int w, int h, float px, float py, Span<float> sum)
    {
        float fx = px - 0.5f, fy = py - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        int i00 = (ya * w + xa) * 4, i10 = (ya * w + xb) * 4, i01 = (yb * w + xa) * 4, i11 = (yb * w + xb) * 4;
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        for (int c = 0; c < 4; c++)
            sum[c] += p[i00 + c] * w00 + p[i10 + c] * w10 + p[i01 + c] * w01 + p[i11 + c] * w11;
    }
}
