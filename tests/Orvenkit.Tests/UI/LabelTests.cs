/*
 * Tests how Label turns text into coloured glyph quads, covering markup, wrapping, overflow modes,
 * effects, gradients, font fallback and a glyph atlas that grows during a build. Most tests create
 * a UIScene, load a system font, build a label through MakeLabel and call Step before reading its
 * geometry, which holds four vertices per glyph quad. Sizes, line counts and processed text are in
 * some tests read without a Step, so layout must also happen on demand. The fonts come from fixed
 * Linux paths and must be installed there.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class LabelTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string WenQuanYi = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// Leaves Overflow at its default, which the shrink test depends on; tests that need another
    /// mode set it on the returned label.
    /// </summary>
    private static Label MakeLabel(UIScene ui, Font font, string text, int width = 400, int height = 100)
    {
        var l = ui.Object("label").AddComponent<Label>();
        l.Font = font;
        l.FontSize = 20;
        l.Width = width;
        l.Height = height;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Font.Load returns null when it cannot read the file, so throwing here names the missing font
    /// instead of letting a later line fail on null.
    /// </summary>
    private static Font LoadDejaVu() => Font.Load(DejaVu, "dejavu") ?? throw new InvalidOperationException("DejaVu Sans is not installed");

    /// <summary>The colour of each glyph quad, in text order.</summary>
    private static List<Color32> QuadColours(Label l) =>
        Enumerable.Range(0, l.Geometry.QuadCount).Select(q => l.Geometry.Colors[q * 4 + 1]).ToList();

    [Fact]
    public void MarkupColoursNestAsAStack()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        // The colours trace as a stack: red is pushed for R, green for G, the first [-] goes back
        // to red for r, and the second goes back to the label's own blue for w.
        var l = MakeLabel(ui, font, "[FF0000]R[00FF00]G[-]r[-]w");
        l.Color = new Color(0, 0, 1, 1);
        ui.Step();

        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)],
            QuadColours(l));
        Assert.Equal("RGrw", l.ProcessedText);
    }

    [Fact]
    public void MarkupOffShowsTheBracketsAsWritten()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var l = MakeLabel(ui, font, "[FF0000]R[-]");
        l.SupportMarkup = false;
        ui.Step();

        Assert.Equal("[FF0000]R[-]", l.ProcessedText);
        // Every written character gets a quad: 8 for [FF0000], 1 for R and 3 for [-] make 12.
        Assert.Equal(12, l.Geometry.QuadCount);
        Assert.All(QuadColours(l), c => Assert.Equal(Color32.White, c));
    }

    [Fact]
    public void WrapsAtSpacesAndMeasuresThePrintedSize()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var l = MakeLabel(ui, font, "the quick brown fox jumps over the lazy dog", width: 120);
        l.Overflow = LabelOverflow.ResizeHeight;
        ui.Step();

        var lines = l.ProcessedText.Split('\n');
        Assert.True(lines.Length >= 3);
        // A wrap replaces one space with a line break, so joining the lines with spaces must
        // restore the text; a lost or doubled character would show here.
        Assert.Equal("the quick brown fox jumps over the lazy dog", string.Join(" ", lines));
        var metrics = font.GetLineMetrics(20);
        foreach (var line in lines)
        {
            float w = line.Sum(ch => font.GetAdvance(ch, 20));
            Assert.True(w <= 120, $"'{line}' is {w} wide");
        }
        // The printed height is a whole number of line heights and may be fractional, while the
        // label's Height is an integer and is therefore rounded up.
        Assert.Equal(lines.Length * metrics.LineHeight, l.PrintedSize.Y);
        Assert.Equal((int)MathF.Ceiling(l.PrintedSize.Y), l.Height);
        Assert.True(l.PrintedSize.X <= 120);
        // Every glyph lies inside the label's rectangle.
        var r = l.LocalRect;
        // X and Z of the rectangle serve as its left and right edges.
        Assert.All(l.Geometry.Vertices, v => Assert.InRange(v.X, r.X, r.Z));
    }

    [Theory]
    [InlineData(LabelOverflow.ResizeFreely, 0)]
    [InlineData(LabelOverflow.ResizeFreely, 3)]
    public void ResizeFreelyTakesTheTextsSize(LabelOverflow overflow, int spacingX)
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var l = MakeLabel(ui, font, "Hello\nWorld!", width: 10, height: 10);
        l.SpacingX = spacingX;
        l.Overflow = overflow;

        // Spacing goes between characters and not after the last one: "World!" has 6 characters,
        // so a spacing of 3 adds 15, not 18.
        float widest = new[] { "Hello", "World!" }.Max(s => s.Sum(ch => font.GetAdvance(ch, 20)) + spacingX * (s.Length - 1));
        // No Step has run, so reading Width must already give the text's size in place of the 10
        // that was set.
        Assert.Equal((int)MathF.Ceiling(widest), l.Width);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(2 * font.GetLineMetrics(20).LineHeight, l.PrintedSize.Y);
    }

    [Fact]
    public void ShrinkLowersTheSizeUntilTheTextFitsAndClampDropsLines()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        const string text = "one two three four five six seven eight nine ten";
        // This label keeps the default overflow mode, which is expected to shrink the font; the
        // other one differs only in its mode.
        var shrink = MakeLabel(ui, font, text, width: 100, height: 50);
        var clamp = MakeLabel(ui, font, text, width: 100, height: 50);
        clamp.Overflow = LabelOverflow.ClampContent;

        Assert.True(shrink.PrintedFontSize < 20);
        Assert.True(shrink.PrintedSize.X <= 100 && shrink.PrintedSize.Y <= 50);
        Assert.Equal(text, string.Join(" ", shrink.ProcessedText.Split('\n')));

        Assert.Equal(20, clamp.PrintedFontSize);
        // The cast drops the fraction, so only lines that fit whole are counted: a line height of
        // 23 would give 50 / 23 = 2 lines.
        Assert.Equal((int)(50 / font.GetLineMetrics(20).LineHeight), clamp.LineCount);
        Assert.StartsWith("one two", clamp.ProcessedText);
        Assert.NotEqual(text, string.Join(" ", clamp.ProcessedText.Split('\n')));
    }

    [Theory]
    [InlineData(LabelEffect.Shadow, 2)]
    [InlineData(LabelEffect.Outline, 5)]
    [InlineData(LabelEffect.Outline8, 9)]
    public void EffectsDrawColouredCopiesBeneathTheText(LabelEffect effect, int copies)
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var l = MakeLabel(ui, font, "Ab");
        l.Effect = effect;
        l.EffectColor = new Color(0, 0, 0, 0.5f);
        l.EffectDistance = new Vector2(2, 2);
        ui.Step();

        // The text has two glyphs, and each is drawn once for the text itself plus 1, 4 or 8 times
        // for the effect.
        Assert.Equal(2 * copies, l.Geometry.QuadCount);
        var colours = QuadColours(l);
        // Effect copies come first in the geometry so that the text is drawn over them. An alpha
        // of 0.5 is 127.5 out of 255 and is stored as 128.
        Assert.All(colours.Take(2 * (copies - 1)), c => Assert.Equal(new Color32(0, 0, 0, 128), c));
        Assert.All(colours.Skip(2 * (copies - 1)), c => Assert.Equal(Color32.White, c));
        // With a shadow, vertices 0 to 7 belong to the two shadow glyphs, so vertex 8 is the first
        // corner of the real "A". Y points up, which makes -2 lower.
        if (effect == LabelEffect.Shadow)
        {
            // The shadow sits right and below.
            Assert.Equal(l.Geometry.Vertices[8] + new Vector3(2, -2, 0), l.Geometry.Vertices[0]);
        }
    }

    [Fact]
    public void GradientRunsFromTopToBottomColour()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var l = MakeLabel(ui, font, "H");
        l.ApplyGradient = true;
        l.GradientTop = Color.Red;
        l.GradientBottom = Color.Blue;
        ui.Step();

        // Only the direction of the change is compared, since a glyph's corners need not carry the
        // pure end colours.
        var c = l.Geometry.Colors;
        // Corners: bottom-left, top-left, top-right, bottom-right. An H spans most of the line.
        Assert.True(c[1].R > c[0].R && c[1].B < c[0].B);
        Assert.Equal(c[1], c[2]);
        Assert.Equal(c[0], c[3]);
    }

    [Fact]
    public void GlyphsComeFromTheFallbackFontAndShareOneAtlas()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        using var chinese = Font.Load(WenQuanYi, "wqy");
        Assert.NotNull(chinese);
        // Confirms the premise: the main font lacks this character, so a glyph for it can only
        // come from the fallback.
        Assert.False(font.Rasterizer.HasGlyph('中'));
        font.Fallback = chinese;
        var l = MakeLabel(ui, font, "A中文");
        ui.Step();

        Assert.True(font.HasCharacter('中'));
        Assert.Equal(3, l.Geometry.QuadCount);
        // Fallback glyphs are placed in the main font's texture, which lets one draw call cover
        // both fonts.
        Assert.Same(font.Texture, l.DrawCall!.Texture);
        // The glyph pixels are in the atlas: white with coverage in alpha.
        Assert.True(font.TryGetGlyph('中', 20, out var g));
        // Counts the pixels in the glyph's atlas rectangle that are more than half covered, to
        // tell a drawn glyph from an empty space reserved for it.
        int covered = 0;
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                if (font.Texture.GetPixel(x, y).A > 128) covered++;
        Assert.True(covered > 20);
    }

    [Fact]
    public void AtlasGrowingDuringABuildLeavesEveryLabelWithTheFinalGlyphPlaces()
    {
        using var ui = new UIScene();
        using var font = LoadDejaVu();
        var small = MakeLabel(ui, font, "G");
        // The lower depth has this label filled first, so its texture coordinates are worked out
        // before the atlas has to grow.
        small.Depth = 0;
        // Filled after the small one, these glyphs cannot fit the first 256-pixel atlas.
        var big = MakeLabel(ui, font, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", width: 2000, height: 100);
        big.FontSize = 60;
        big.Overflow = LabelOverflow.ClampContent;
        big.Depth = 1;
        ui.Step();

        Assert.True(font.Texture.Width > 256);
        Assert.True(font.TryGetGlyph('G', 20, out var g));
        // A coordinate is the pixel position divided by the texture width, so one kept from before
        // the growth would point elsewhere: x = 10 is 0.039 of 256 but 0.0195 of 512.
        Assert.Equal(g.X / (float)font.Texture.Width, small.Geometry.Uvs.Min(u => u.X), 5);
        Assert.All(ui.Frame.Batches, b => Assert.Same(font.Texture, b.Texture));
    }

    [Fact]
    public void MissingFontFileGivesNoFontAndALoggedError()
    {
        // The scene is made before the load so that its log catches the error.
        using var ui = new UIScene();
        Assert.Null(Font.Load(Path.Combine(ui.Host.Root, "none.ttf")));
        Assert.Contains(ui.Log, e => e.kind == EngineLogKind.Error && e.text.Contains("none.ttf"));
    }
}
