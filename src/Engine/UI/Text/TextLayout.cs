using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>A character placed by a layout: pen x from its line's start, and its line.</summary>
public readonly record struct PlacedChar(TextItem Item, float X, int Line);

/// <summary>
/// Breaks characters into lines no wider than a limit (at spaces, between CJK characters, or
/// inside a word that is too long on its own) and keeps the lines that fit a height and a
/// line count. Measures only; glyph images are made when a label fills.
/// </summary>
public sealed class TextLayout
{
    public List<PlacedChar> Chars { get; } = new();
    public List<float> LineWidths { get; } = new();
    public int FontSize { get; private set; }
    public FontLineMetrics Metrics { get; private set; }
    public int SpacingY { get; private set; }
    /// <summary>Width of the widest line and height of the lines kept.</summary>
    public Vector2 PrintedSize { get; private set; }
    /// <summary>False when lines were dropped or a word had to be cut.</summary>
    public bool Fits { get; private set; }
    public int LineCount => LineWidths.Count;
    public float LineStep => Metrics.LineHeight + SpacingY;

    /// <param name="maxWidth">0 or less: no wrapping.</param>
    /// <param name="maxHeight">0 or less: no limit.</param>
    /// <param name="maxLines">0: no limit; 1 also turns line breaks into spaces.</param>
    public void Build(Font font, IReadOnlyList<TextItem> items, int size, float maxWidth, float maxHeight, int maxLines, int spacingX, int spacingY)
    {
        Chars.Clear();
        LineWidths.Clear();
        FontSize = size;
        SpacingY = spacingY;
        Metrics = font.GetLineMetrics(size);
        Fits = true;

        var lines = new List<List<(TextItem item, float adv)>>();
        var line = new List<(TextItem item, float adv)>();
        bool wrap = maxWidth > 0;
        bool wrappedHere = false;
        foreach (var raw in items)
        {
            var it = raw;
            if (it.Codepoint == '\n')
            {
                if (maxLines != 1)
                {
                    lines.Add(line);
                    line = new();
                    wrappedHere = false;
                    continue;
                }
                it = it with { Codepoint = ' ' };
            }
            if (it.Codepoint == '\t') it = it with { Codepoint = ' ' };
            // Lines opened by wrapping do not start with the space that caused it.
            if (wrappedHere && line.Count == 0 && it.Codepoint == ' ') continue;
            float adv = font.GetAdvance(it.Codepoint, size);
            line.Add((it, adv));
            if (!wrap || line.Count == 1 || Width(line, spacingX) <= maxWidth) continue;

            if (it.Codepoint == ' ')
            {
                line.RemoveAt(line.Count - 1);
                lines.Add(line);
                line = new();
                wrappedHere = true;
                continue;
            }
            int cut = LastBreak(line);
            if (cut > 0)
            {
                var rest = line.GetRange(cut, line.Count - cut);
                line.RemoveRange(cut, line.Count - cut);
                while (line.Count > 0 && line[^1].item.Codepoint == ' ') line.RemoveAt(line.Count - 1);
                lines.Add(line);
                line = rest;
            }
            else
            {
                // One word wider than the line: cut it before this character.
                line.RemoveAt(line.Count - 1);
                lines.Add(line);
                line = new() { (it, adv) };
                Fits = false;
            }
            wrappedHere = true;
        }
        lines.Add(line);

        int keep = lines.Count;
        if (maxLines > 0) keep = Math.Min(keep, maxLines);
        if (maxHeight > 0)
        {
            float step = Metrics.LineHeight + spacingY;
            int byHeight = step > 0 ? (int)MathF.Floor((maxHeight + spacingY + 0.01f) / step) : keep;
            keep = Math.Min(keep, Math.Max(0, byHeight));
        }
        if (keep < lines.Count) Fits = false;

        float widest = 0;
        for (int l = 0; l < keep; l++)
        {
            float x = 0;
            foreach (var (item, adv) in lines[l])
            {
                Chars.Add(new PlacedChar(item, x, l));
                x += adv + spacingX;
            }
            float w = Width(lines[l], spacingX);
            LineWidths.Add(w);
            widest = MathF.Max(widest, w);
        }
        float height = keep == 0 ? 0 : keep * Metrics.LineHeight + (keep - 1) * spacingY;
        PrintedSize = new Vector2(MathF.Ceiling(widest), height);
    }

    private static float Width(List<(TextItem item, float adv)> line, int spacingX)
    {
        if (line.Count == 0) return 0;
        float w = 0;
        foreach (var (_, adv) in line) w += adv;
        return w + spacingX * (line.Count - 1);
    }

    /// <summary>Index of the first character of the part to move to the next line: after the last space, or after the last CJK character; 0 when there is none.</summary>
    private static int LastBreak(List<(TextItem item, float adv)> line)
    {
        for (int i = line.Count - 2; i >= 0; i--)
        {
            int cp = line[i].item.Codepoint;
            if (cp == ' ') return i + 1;
            if (IsCjk(cp) || IsCjk(line[i + 1].item.Codepoint)) return i + 1;
        }
        return 0;
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
