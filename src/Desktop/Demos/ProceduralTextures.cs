/*
 * Paints RGBA pixels straight into a texture's byte array, row by row with four bytes to a pixel,
 * then calls Apply so the change is taken up. Checker only allocates and leaves the painting to
 * PaintChecker, which QuadsDirector also calls to repaint a live texture.
 */
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>Textures made from code, so the demos need no files.</summary>
public static class ProceduralTextures
{
    public static Texture2D Checker(int size, int cell, Color a, Color b, string name = "checker")
    {
        var t = new Texture2D(size, size, name);
        PaintChecker(t, cell, a, b);
        return t;
    }

    /// <summary>Repaints in place; the new version makes the backend upload it again.</summary>
    public static void PaintChecker(Texture2D t, int cell, Color a, Color b)
    {
        var ca = a.ToColor32();
        var cb = b.ToColor32();
        var px = t.Pixels;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Whole-number division gives the square's column and row, and an even sum takes
                // the first colour. With cell 8, pixel (9, 3) gives 1 + 0, so the second.
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? ca : cb;
                int i = (y * t.Width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        t.Apply();
    }

    /// <summary>Vertical bars cycling through <paramref name="colors"/>.</summary>
    public static Texture2D Stripes(int width, int height, int barWidth, IReadOnlyList<Color> colors, string name = "stripes")
    {
        var t = new Texture2D(width, height, name);
        var px = t.Pixels;
        for (int x = 0; x < width; x++)
        {
            // Evaluated left to right: with bars of 10 and four colours, x = 45 is bar 4, which
            // wraps to colour 0.
            var c = colors[x / barWidth % colors.Count].ToColor32();
            for (int y = 0; y < height; y++)
            {
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        }
        t.Apply();
        return t;
    }
}
