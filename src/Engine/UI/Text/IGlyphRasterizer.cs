namespace Orvenkit.Engine.UI;

/// <summary>Vertical measures of a font at one pixel size: ascent above and descent below the baseline (both positive), and the distance between baselines.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>One glyph as an 8-bit coverage image, top row first, with its placement against the pen position.</summary>
public sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, int left, int top, float advance, byte[] coverage)
    {
        Width = width; Height = height; Left = left; Top = top; Advance = advance; Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels from the pen position to the image's left edge.</summary>
    public int Left { get; }
    /// <summary>Pixels from the baseline up to the image's top row.</summary>
    public int Top { get; }
    /// <summary>How far the pen moves after this glyph.</summary>
    public float Advance { get; }
    public byte[] Coverage { get; }
}

/// <summary>Turns the outlines of one font face into glyph images. The FreeType backend sits beside it.</summary>
public interface IGlyphRasterizer : IDisposable
{
    string FamilyName { get; }
    bool HasGlyph(int codepoint);
    FontLineMetrics GetLineMetrics(int pixelSize);
    /// <summary>The advance without making an image (text layout measures this way).</summary>
    float GetAdvance(int codepoint, int pixelSize);
    /// <summary>The glyph's image (the face's missing-glyph image when it has no such character); null on failure.</summary>
    GlyphBitmap? Rasterize(int codepoint, int pixelSize);
}
