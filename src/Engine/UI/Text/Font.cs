using System.Text;

namespace Orvenkit.Engine.UI;

/// <summary>A glyph placed in a font's atlas: its pixel rectangle there and its placement against the pen.</summary>
public readonly record struct Glyph(int X, int Y, int Width, int Height, int Left, int Top, float Advance);

/// <summary>
/// A font face whose glyphs are rasterised on first use, at each pixel size asked for, into one
/// glyph atlas texture (white, coverage in alpha), so all text of a font batches together.
/// The atlas doubles when full (a new texture; <see cref="Version"/> changes) and starts over
/// when it cannot grow any more. Characters the face lacks come from <see cref="Fallback"/>.
/// </summary>
public sealed class Font : IDisposable
{
    private const int Padding = 1;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<long, float> _advances = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public Font(IGlyphRasterizer rasterizer, string name, int initialAtlasSize = 256, int maxAtlasSize = 4096)
    {
        Rasterizer = rasterizer;
        Name = name;
        MaxAtlasSize = Math.Max(initialAtlasSize, maxAtlasSize);
        Texture = new Texture2D(initialAtlasSize, initialAtlasSize, name + " glyphs");
    }

    /// <summary>A font from a TTF/OTF/TTC file through FreeType; null, with an error logged, when it cannot be opened.</summary>
    public static Font? Load(string path, string? name = null, int faceIndex = 0)
    {
        var r = FreeTypeRasterizer.Open(path, faceIndex);
        return r is null ? null : new Font(r, name ?? Path.GetFileNameWithoutExtension(path));
    }

    public string Name { get; }
    public IGlyphRasterizer Rasterizer { get; }
    public Texture2D Texture { get; private set; }
    public int MaxAtlasSize { get; }
    /// <summary>Bumped whenever glyphs move (the atlas grew or started over); labels fill again.</summary>
    public int Version { get; private set; }
    /// <summary>Where characters this face lacks are taken from.</summary>
    public Font? Fallback { get; set; }

    public bool HasCharacter(int codepoint) => Rasterizer.HasGlyph(codepoint) || (Fallback?.HasCharacter(codepoint) ?? false);

    public FontLineMetrics GetLineMetrics(int pixelSize) => Rasterizer.GetLineMetrics(pixelSize);

    public float GetAdvance(int codepoint, int pixelSize)
    {
        long key = Key(codepoint, pixelSize);
        if (_advances.TryGetValue(key, out float a)) return a;
        a = RasterizerFor(codepoint).GetAdvance(codepoint, pixelSize);
        _advances[key] = a;
        return a;
    }

    /// <summary>Puts every character of <paramref name="text"/> at that size into the atlas now (to warm it up before use).</summary>
    public void RequestCharacters(string text, int pixelSize)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) TryGetGlyph(rune.Value, pixelSize, out _);
    }

    /// <summary>The glyph of a character at a size, rasterised into the atlas when first asked for.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, out Glyph glyph)
    {
        long key = Key(codepoint, pixelSize);
        if (_glyphs.TryGetValue(key, out glyph)) return true;
        var bmp = RasterizerFor(codepoint).Rasterize(codepoint, pixelSize);
        if (bmp is null) return false;
        if (!Place(bmp.Width, bmp.Height, out int x, out int y))
        {
            // Full at the largest size: start over; labels fill again and ask for what they show.
            Clear();
            if (!Place(bmp.Width, bmp.Height, out x, out y)) return false;
        }
        Blit(bmp, x, y);
        glyph = new Glyph(x, y, bmp.Width, bmp.Height, bmp.Left, bmp.Top, bmp.Advance);
        _glyphs[key] = glyph;
        return true;
    }

    private IGlyphRasterizer RasterizerFor(int codepoint)
    {
        if (Rasterizer.HasGlyph(codepoint)) return Rasterizer;
        for (var f = Fallback; f is not null; f = f.Fallback)
            if (f.Rasterizer.HasGlyph(codepoint)) return f.Rasterizer;
        return Rasterizer;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > MaxAtlasSize || h + 2 * Padding > MaxAtlasSize) return false;
        while (true)
        {
            int size = Texture.Width;
            if (_shelfX + w + 2 * Padding > size)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + 2 * Padding <= size)
            {
                x = _shelfX + Padding;
                y = _shelfY + Padding;
                _shelfX += w + 2 * Padding;
                _shelfHeight = Math.Max(_shelfHeight, h + 2 * Padding);
                return true;
            }
            if (size * 2 > MaxAtlasSize) return false;
            Grow(size * 2);
        }
    }

    private void Grow(int size)
    {
        var old = Texture;
        var grown = new Texture2D(size, size, old.Name);
        for (int row = 0; row < old.Height; row++)
            Array.Copy(old.Pixels, row * old.Width * 4, grown.Pixels, row * size * 4, old.Width * 4);
        // Glyphs keep their pixel positions; the shelf cursor moves on within the wider texture.
        Texture = grown;
        Version++;
        GlyphMoves++;
    }

    private void Blit(GlyphBitmap bmp, int x, int y)
    {
        var px = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < bmp.Height; row++)
            for (int col = 0; col < bmp.Width; col++)
            {
                int i = ((y + row) * tw + x + col) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = bmp.Coverage[row * bmp.Width + col];
            }
        Texture.Apply();
    }

    private void Clear()
    {
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        Texture = new Texture2D(Texture.Width, Texture.Height, Texture.Name);
        Version++;
        GlyphMoves++;
    }

    /// <summary>Counts every time any font's glyphs moved, so a build knows to look at its labels again.</summary>
    internal static int GlyphMoves { get; private set; }

    private static long Key(int codepoint, int size) => ((long)size << 32) | (uint)codepoint;

    public void Dispose() => Rasterizer.Dispose();
}
