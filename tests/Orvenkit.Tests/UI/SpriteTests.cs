/*
 * Tests the geometry SpriteWidget builds for sliced and filled sprites, and how it picks its
 * sprite by language and by atlas name. Each test sets properties on a sprite in a UIScene, calls
 * Step to rebuild, and then reads Geometry, ShownSpriteName or DrawCall. Positions are in the
 * sprite's own space with the origin at its centre, so a width of 100 runs from -50 to 50. Quads
 * are stored as four consecutive vertices, which the index arithmetic here relies on.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void SlicedSpriteKeepsBordersAndStretchesTheMiddle()
    {
        using var ui = new UIScene();
        var s = ui.Sprite("s", UIScene.MakeAtlas("atlas"), "frame", 0);
        s.Type = SpriteType.Sliced;
        s.Width = 100;
        s.Height = 60;
        ui.Step();

        var g = s.Geometry;
        Assert.Equal(9, g.QuadCount);
        // Borders 4 left, 6 bottom, 8 right, 10 top around a rectangle from (-50, -30) to (50, 30).
        Assert.Equal([-50f, -46f, 42f, 50f], g.Vertices.Select(v => v.X).Distinct().Order());
        Assert.Equal([-30f, -24f, 20f, 30f], g.Vertices.Select(v => v.Y).Distinct().Order());
        // The middle quad (the fifth) samples the sprite's inner rectangle: x 4..24, y 26..42 of 64.
        var uv = g.Uvs.Skip(16).Take(4).ToArray();
        Assert.Equal(new Vector2(4 / 64f, 42 / 64f), uv[0]);   // bottom-left
        Assert.Equal(new Vector2(24 / 64f, 26 / 64f), uv[2]);  // top-right
        Assert.Equal(new Vector3(-46, -24, 0), g.Vertices[16]);
        Assert.Equal(new Vector3(42, 20, 0), g.Vertices[18]);
    }

    /// <summary>
    /// Quad counts are columns times rows. At width 6 two columns remain over three rows, giving 6;
    /// at 12 by 16 the borders 4 + 8 and 6 + 10 use up the whole size, leaving 2 * 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(6, 60, true, 6)]    // borders 4 + 8 squeezed into 6: no middle column
    [InlineData(100, 60, false, 8)] // no centre
    [InlineData(12, 16, true, 4)]   // both directions squeezed: corners only
    public void SlicedSpriteSmallerThanItsBordersShrinksThem(int width, int height, bool centre, int quads)
    {
        using var ui = new UIScene();
        var s = ui.Sprite("s", UIScene.MakeAtlas("atlas"), "frame", 0);
        s.Type = SpriteType.Sliced;
        s.FillCenter = centre;
        s.Width = width;
        s.Height = height;
        ui.Step();

        Assert.Equal(quads, s.Geometry.QuadCount);
        // Squeezed borders must still end exactly at the widget's edges and not spill past them.
        Assert.Equal(-width / 2f, s.Geometry.Vertices.Min(v => v.X));
        Assert.Equal(width / 2f, s.Geometry.Vertices.Max(v => v.X));
    }

    /// <summary>
    /// The last four values are the expected bounds, minimum corner first. A horizontal fill of 0.3
    /// covers 30 of 100 units, so -50..-20, or 20..50 when inverted. A radial fill starts at the
    /// top and runs clockwise, so 0.25 is the top-right quarter; inverting it gives the top-left
    /// one.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.Horizontal, false, 0.3f, -50, -50, -20, 50)]
    [InlineData(FillDirection.Horizontal, true, 0.3f, 20, -50, 50, 50)]
    [InlineData(FillDirection.Vertical, false, 0.25f, -50, -50, 50, -25)]
    [InlineData(FillDirection.Radial360, false, 0.25f, 0, 0, 50, 50)]
    [InlineData(FillDirection.Radial360, true, 0.25f, -50, 0, 0, 50)]
    [InlineData(FillDirection.Radial360, false, 0.5f, 0, -50, 50, 50)]
    public void FilledSpriteCoversItsShare(FillDirection dir, bool invert, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UIScene();
        var s = ui.Sprite("s", UIScene.MakeAtlas("atlas"), "a", 0, size: 100);
        s.Type = SpriteType.Filled;
        s.FillDirection = dir;
        s.InvertFill = invert;
        s.FillAmount = amount;
        ui.Step();

        var v = s.Geometry.Vertices;
        Assert.Equal(x0, v.Min(p => p.X), 3);
        Assert.Equal(y0, v.Min(p => p.Y), 3);
        Assert.Equal(x1, v.Max(p => p.X), 3);
        Assert.Equal(y1, v.Max(p => p.Y), 3);
        // The bounds alone would accept a wrong shape, so the area is checked too: 0.25 must cover
        // 2500 of the 10000 square units.
        Assert.Equal(amount * 100 * 100, Area(s.Geometry), 1);
    }

    /// <summary>
    /// Sums signed terms over the quads and takes the absolute value only at the end, so the quads
    /// must all wind the same way or they would cancel. The vertex count must be a multiple of
    /// four.
    /// </summary>
    private static float Area(WidgetGeometry g)
    {
        float area = 0;
        for (int i = 0; i < g.VertexCount; i += 4)
        {
            // Shoelace over the quad's four corners (a triangle when two coincide).
            for (int k = 0; k < 4; k++)
            {
                var a = g.Vertices[i + k];
                var b = g.Vertices[i + (k + 1) % 4];
                area += a.X * b.Y - b.X * a.Y;
            }
        }
        return MathF.Abs(area) / 2;
    }

    [Fact]
    public void MultiLanguageSpriteShowsTheVariantOfTheCurrentLanguage()
    {
        using var ui = new UIScene();
        var atlas = new Atlas("lang", Texture2D.Solid(64, 64, Color.White),
            [new AtlasSprite("btn", 0, 0, 32, 16), new AtlasSprite("btn_th", 32, 0, 32, 16)]);
        var marked = ui.Sprite("marked", atlas, "btn", 0);
        marked.MultiLanguage = true;
        var plain = ui.Sprite("plain", atlas, "btn", 1);

        // The language is a static setting, changed here after the sprites exist; the next Step
        // must pick it up without either sprite being touched.
        UILanguage.Current = "th";
        ui.Step();
        Assert.Equal("btn_th", marked.ShownSpriteName);
        // The "_th" variant starts at x = 32 of a 64-pixel texture, hence 0.5.
        Assert.Equal(0.5f, marked.Geometry.Uvs.Min(u => u.X));
        Assert.Equal("btn", plain.ShownSpriteName);

        // A language without its own variant shows the sprite itself.
        UILanguage.Current = "fr";
        ui.Step();
        Assert.Equal("btn", marked.ShownSpriteName);
        Assert.Equal(0f, marked.Geometry.Uvs.Min(u => u.X));
    }

    [Fact]
    public void SpriteNamedByRegisteredAtlasAppearsOnceTheAtlasIsRegistered()
    {
        using var ui = new UIScene();
        var s = ui.Object("s").AddComponent<SpriteWidget>();
        // Naming an atlas that is not registered yet is no error; the sprite just has no draw
        // call.
        s.AtlasName = "late";
        s.SpriteName = "a";
        ui.Step();
        Assert.Null(s.DrawCall);

        var atlas = UIScene.MakeAtlas("late");
        UIAssets.Register(atlas);
        // Nothing on the sprite changes after the registration, so the Step itself has to look the
        // name up again.
        ui.Step();
        Assert.Same(atlas.Texture, s.DrawCall?.Texture);
        s.MakePixelPerfect();
        // The new size is that of the sprite's rectangle in the atlas.
        Assert.Equal((16, 16), (s.Width, s.Height));

        // Taking the atlas off shows nothing, though one of that name is still registered.
        s.Atlas = null;
        ui.Step();
        Assert.Null(s.DrawCall);
    }
}
