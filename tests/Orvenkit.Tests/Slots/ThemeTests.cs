/*
 * Checks what the slot themes put on screen: money text shortened to a width, a line stretched
 * between two points, and the win label of Theme2SlotsCell. The first calls a static method, the
 * second needs only a host and a picture, and the third builds a reel whose cells come from JSON
 * templates. The culture and SlotsData.bet outlive a test, so they are restored in finally.
 */
using System.Globalization;
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class ThemeTests
{
    /// <summary>
    /// Shortened amounts are cut, not rounded: 1500 at width 2 gives 1K. The last three rows get no
    /// grouping comma.
    /// </summary>
    [Theory]
    [InlineData(999f, 4, "999")]
    [InlineData(5000f, 4, "5,000")]
    [InlineData(12345f, 4, "12K")]
    [InlineData(123456789f, 4, "123M")]
    [InlineData(123456789f, 10, "123456K")]
    [InlineData(1500f, 2, "1K")]
    [InlineData(2500000f, 2, "2M")]
    [InlineData(12345678f, 2, "12M")]
    [InlineData(123456f, 2, "123K")]
    [InlineData(-5000f, 4, "-5000")]
    [InlineData(5000f, 12, "5000")]
    [InlineData(1e19f, 4, "1E+19")]
    public void Money_text_follows_the_width_table_in_any_culture(float value, int numLen, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German groups thousands with a dot, so text that followed the current culture would read
        // 5.000.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try { Assert.Equal(expected, SlotsUtil.GetStaticLengthCureency(value, numLen)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(100f, 100f, 45f, 141)]
    [InlineData(100f, -100f, -45f, 141)]
    [InlineData(-100f, 0f, -180f, 100)]
    public void A_line_points_at_its_end_and_is_as_wide_as_the_distance(float x, float y, float angle, int width)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(host.Engine, "Line");
        var picture = o.AddComponent<TextureWidget>();
        var item = o.AddComponent<LineItem>();
        item.line = picture;
        item.DrawLine(Vector3.Zero, new Vector3(x, y, 0), Color.Red, 1f, 7);
        // The turned X axis is compared instead of the angle, because -180 and 180 are the same
        // direction. The width is the distance cut to a whole number: the root of 20000 is 141.4,
        // so 141.
        var turned = Vector3.Transform(Vector3.UnitX, o.Transform.LocalRotation);
        float rad = angle * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(rad), turned.X, 3);
        Assert.Equal(MathF.Sin(rad), turned.Y, 3);
        Assert.Equal(width, picture.Width);
        Assert.Equal(7, picture.Depth);
        Assert.Equal(Color.Red, picture.Color);
    }

    [Fact]
    public void A_theme_two_symbol_shows_its_win_on_the_reel_it_stands_on()
    {
        var savedBet = SlotsData.bet;
        SlotsData.bet = 1000f;
        try
        {
            using var bed = new SlotsBed(init: false, configure: c =>
            {
                c.symbolWidth = 540f;
                c.usingSymbols = new[] { "2.5", "10", "x" }
                    .Select(n => new SymbolNameObjDic { symbolName = n, obj = Template.Parse(
                        $"{{ \"name\": \"{n}\", \"components\": [ {{ \"type\": \"Theme2SlotsCell\" }}, {{ \"type\": \"Label\" }} ] }}", n) })
                    .ToArray();
            });
            var reel = bed.Reel;
            Assert.True(reel.ResetBoard(new[] { "2.5", "10", "x", "2.5" }));
            bed.Host.Step();
            var cells = reel.slotsCells.Select(c => (Theme2SlotsCell)c!).ToArray();
            // The symbol's name is its multiplier: 2.5 * 1000 gives 2,500 and 10 * 1000 gives 10K,
            // while x is no number and leaves the label empty.
            Assert.Equal(new[] { "2,500", "10K", "", "2,500" }, cells.Select(c => c.winValeLabel!.Text));
            Assert.Equal(540, cells[0].defaultWidth);

            // A cell back in the pool no longer hears its old reel.
            var leaving = cells[1];
            bed.Controller.ObjectPool!.Unspawn(leaving.SceneObject);
            // A marker: a cell that still listened to the reel would have its text rewritten by
            // the reset below.
            leaving.winValeLabel!.Text = "old";
            Assert.True(reel.ResetBoard(new[] { "x" }));
            Assert.Equal("old", leaving.winValeLabel.Text);
        }
        finally { SlotsData.bet = savedBet; }
    }
}
