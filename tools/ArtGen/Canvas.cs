using StbImageWriteSharp;

namespace Orvenkit.ArtGen;

/// <summary>A colour at a point of the canvas.</summary>
public delegate Rgba Paint(double x, double y);

/// <summary>
/// RGBA pixels, rows from the top, painted shape by shape with source-over blending. Each pixel's
/// coverage is sampled on a 4 by 4 grid, which gives smooth edges without any filtering library.
/// </summary>
public sealed class Canvas
{
    private const int Samples = 4;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public static Paint Solid(Rgba colour) => (_, _) => colour;

    /// <summary>From <paramref name="top"/> at y = <paramref name="y0"/> to <paramref name="bottom"/> at y = <paramref name="y1"/>.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, double y0, double y1) => (_, y) => Rgba.Lerp(top, bottom, (y - y0) / (y1 - y0));

    public Canvas Fill(Shape shape, Rgba colour) => Fill(shape, Solid(colour));

    public Canvas Fill(Shape shape, Paint paint)
    {
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                // Distances never overstate, and every sample lies within 0.53 of the centre:
                // farther from the edge than that, the pixel is wholly in or out.
                double d = shape(px + 0.5, py + 0.5);
                if (d > 0.75) continue;
                if (d < -0.75)
                {
                    Blend(px, py, paint(px + 0.5, py + 0.5), 1);
                    continue;
                }
                int inside = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (shape(px + (sx + 0.5) / Samples, py + (sy + 0.5) / Samples) <= 0) inside++;
                if (inside == 0) continue;
                Blend(px, py, paint(px + 0.5, py + 0.5), inside / (double)(Samples * Samples));
            }
        }
        return this;
    }

    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>The pixels as a PNG file: the same pixels give the same bytes.</summary>
    public byte[] EncodePng()
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>Copies <paramref name="source"/> here with its top-left corner at (x, y), replacing what was there.</summary>
    public void Place(Canvas source, int x, int y)
    {
        if (x < 0 || y < 0 || x + source.Width > Width || y + source.Height > Height)
            throw new ArgumentOutOfRangeException(nameof(source), "the placed canvas does not fit");
        for (int row = 0; row < source.Height; row++)
            Array.Copy(source.Pixels, row * source.Width * 4, Pixels, ((y + row) * Width + x) * 4, source.Width * 4);
    }

    private void Blend(int x, int y, Rgba colour, double coverage)
    {
        int i = (y * Width + x) * 4;
        double sa = colour.A / 255.0 * coverage;
        double da = Pixels[i + 3] / 255.0;
        double oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        Pixels[i] = Channel(colour.R, Pixels[i], sa, da, oa);
        Pixels[i + 1] = Channel(colour.G, Pixels[i + 1], sa, da, oa);
        Pixels[i + 2] = Channel(colour.B, Pixels[i + 2], sa, da, oa);
        Pixels[i + 3] = (byte)Math.Round(oa * 255);
    }

    private static byte Channel(byte source, byte destination, double sa, double da, double oa) =>
        (byte)Math.Clamp(Math.Round((source * sa + destination * da * (1 - sa)) / oa), 0, 255);
}
