/*
 * Turns a built TextLayout into glyph quads in two passes over a shared list. The first pass
 * places each visible character in the label's rectangle, where y points up, and requests its
 * glyph from the font. The second adds the effect copies, then the text, with Emit working out
 * texture coordinates from the atlas size. The layout must be built beforehand, as line widths and
 * metrics come from it.
 */
using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Turns a label's layout into glyph quads: placement by pivot and alignment, colours, gradient and effect copies.</summary>
internal sealed class LabelFill
{
    /// <summary>
    /// Cleared and refilled by every Fill, so calls on one instance must not overlap.
    /// </summary>
    private readonly List<(Vector4 rect, Glyph glyph, Color color, float lineTop, float lineBottom)> _quads = new();

    public void Fill(WidgetGeometry g, Label label, Font font, TextLayout layout)
    {
        _quads.Clear();
        var r = label.LocalRect;
        var pivot = label.PivotOffset;
        var size = layout.PrintedSize;
        var m = layout.Metrics;
        float blockWidth = r.Z - r.X;
        // Pivot y shares out the spare height: text 40 high in a rectangle 100 high with pivot 0.5
        // starts 30 below the top edge.
        float top = MathF.Round(r.W - (r.W - r.Y - size.Y) * (1f - pivot.Y));
        float align = label.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => pivot.X,
        };
        var baseColor = label.BaseDrawColor;
        foreach (var c in layout.Chars)
        {
            if (c.Item.Codepoint == ' ' || !font.TryGetGlyph(c.Item.Codepoint, layout.FontSize, out var glyph)) continue;
            if (glyph.Width == 0 || glyph.Height == 0) continue;
            float lineTop = top - c.Line * layout.LineStep;
            float baseline = lineTop - m.Ascent;
            float x0 = MathF.Round(r.X + (blockWidth - layout.LineWidths[c.Line]) * align) + c.X + glyph.Left;
            float y1 = baseline + glyph.Top;
            // Markup replaces the base colour but still fades with it: alpha 0.5 under base alpha
            // 0.5 gives 0.25.
            var color = c.Item.Coloured ? c.Item.Color.WithAlpha(c.Item.Color.A * baseColor.A) : baseColor;
            _quads.Add((new Vector4(x0, y1 - glyph.Height, x0 + glyph.Width, y1), glyph, color, lineTop, lineTop - m.LineHeight));
        }

        // Glyph places are final only once every glyph is in the atlas.
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        if (label.Effect != LabelEffect.None)
        {
            var d = label.EffectDistance;
            var ec = label.EffectColor;
            var effect = ec.WithAlpha(ec.A * baseColor.A).ToColor32();
            ReadOnlySpan<Vector2> offsets = label.Effect switch
            {
                LabelEffect.Shadow => [new(d.X, -d.Y)],
                LabelEffect.Outline => [new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y)],
                _ => [new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y), new(d.X, 0), new(-d.X, 0), new(0, d.Y), new(0, -d.Y)],
            };
            foreach (var o in offsets)
                foreach (var q in _quads)
                    Emit(g, q.rect + new Vector4(o.X, o.Y, o.X, o.Y), q.glyph, tw, th, effect, effect);
        }
        foreach (var q in _quads)
        {
            Color32 cTop, cBottom;
            if (label.ApplyGradient)
            {
                float span = q.lineTop - q.lineBottom;
                // The gradient spans the line, not the glyph: in a line from 0 to 20, a glyph from
                // 5 to 15 gets 0.75 at its top and 0.25 at its bottom. Clamping covers glyphs that
                // reach outside the line.
                float tTop = span > 0 ? Math.Clamp((q.rect.W - q.lineBottom) / span, 0, 1) : 1;
                float tBottom = span > 0 ? Math.Clamp((q.rect.Y - q.lineBottom) / span, 0, 1) : 0;
                cTop = (q.color * Color.Lerp(label.GradientBottom, label.GradientTop, tTop)).ToColor32();
                cBottom = (q.color * Color.Lerp(label.GradientBottom, label.GradientTop, tBottom)).ToColor32();
            }
            else cTop = cBottom = q.color.ToColor32();
            Emit(g, q.rect, q.glyph, tw, th, cTop, cBottom);
        }
    }

    private static void Emit(WidgetGeometry g, Vector4 rect, Glyph glyph, float tw, float th, Color32 top, Color32 bottom)
    {
        float u0 = glyph.X / tw, u1 = (glyph.X + glyph.Width) / tw;
        float v0 = glyph.Y / th, v1 = (glyph.Y + glyph.Height) / th;
        // Corners run bottom-left, top-left, top-right, bottom-right, and v0 belongs to the upper
        // edge; colours must keep the same order.
        g.AddQuad(new(rect.X, rect.Y), new(rect.X, rect.W), new(rect.Z, rect.W), new(rect.Z, rect.Y),
            new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), bottom, top, top, bottom);
    }
}
