/*
 * Checks that DynamicFontFix draws the characters of a generated list into its fonts ahead of use,
 * once for each font. A counting rasterizer stands behind the font and records each code point
 * asked of it, so the tests compare requests and not pixels. The set of fonts already done is
 * static; it is cleared around each test.
 */
using Orvenkit.CharList;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.HostUI;
using Tessarin;

namespace Orvenkit.Tests.UIEffects;

public class DynamicFontFixTests : IDisposable
{
    private readonly HostUIScene _s = new();

    public DynamicFontFixTests() => DynamicFontFix.mAlreadyFixMap.Clear();

    public void Dispose()
    {
        DynamicFontFix.mAlreadyFixMap.Clear();
        _s.Dispose();
    }

    /// <summary>Counts what the font asks it to draw.</summary>
    private sealed class CountingRasterizer : IGlyphRasterizer
    {
        /// <summary>
        /// Kept in request order and with repeats, so that a second warming would show.
        /// </summary>
        public readonly List<int> Drawn = new();
        public string FamilyName => "counting";
        /// <summary>
        /// Claims each glyph, so no character of the list is passed over as missing.
        /// </summary>
        public bool HasGlyph(int codepoint) => true;
        public FontLineMetrics GetLineMetrics(int pixelSize) => new(pixelSize, 0, pixelSize);
        public float GetAdvance(int codepoint, int pixelSize) => pixelSize;
        public GlyphBitmap? Rasterize(int codepoint, int pixelSize)
        {
            Drawn.Add(codepoint);
            return new GlyphBitmap(2, 2, 0, 2, pixelSize, new byte[4]);
        }
        public void Dispose() { }
    }

    [Fact]
    public void Each_font_is_warmed_once_with_the_generated_character_list()
    {
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The generator's own check must return 0 on the resource folder before its list is used
        // as the expected value.
        Assert.Equal(0, Orvenkit.CharList.Program.Main(["--check", "--out", resources]));
        // The closing newline belongs to the file and is not among the warmed characters.
        string list = File.ReadAllText(Path.Combine(resources, NormalChina.FileName)).TrimEnd('\n');
        Assert.Contains('载', list);

        var rasterizer = new CountingRasterizer();
        var font = new Font(rasterizer, "warm");
        // Two components share one font; if the second warmed it again, Drawn would be twice as
        // long as the list.
        for (int i = 0; i < 2; i++)
            new SceneObject(_s.Engine, "fix" + i).AddComponent<DynamicFontFix>().baseFonts = [font];
        _s.Step();

        // Compares runes, not chars, because a character outside the basic plane takes two chars
        // but is drawn as one code point.
        Assert.Equal(list.EnumerateRunes().Select(r => r.Value), rasterizer.Drawn);
        Assert.Contains(font, DynamicFontFix.mAlreadyFixMap);
    }

    [Fact]
    public void Without_the_character_list_it_warns_and_warms_nothing()
    {
        // Deleted before the step, in which the component looks for the list.
        File.Delete(Path.Combine(_s.Engine.Resources.Root, NormalChina.FileName));
        var rasterizer = new CountingRasterizer();
        new SceneObject(_s.Engine, "fix").AddComponent<DynamicFontFix>().baseFonts = [new Font(rasterizer, "cold")];
        _s.Step();

        Assert.Empty(rasterizer.Drawn);
        Assert.Single(_s.Log, l => l.Kind == EngineLogKind.Warning && l.Text.Contains("no text resource NormalChina"));
    }
}
