using static Orvenkit.ArtGen.Shapes;

namespace Orvenkit.ArtGen;

/// <summary>How each sprite of the sample's atlas is drawn: shapes and gradients only.</summary>
public static class SpriteArt
{
    private static readonly Rgba Gold = Rgba.Hex(0xF2C94C);
    private static readonly Rgba DeepGold = Rgba.Hex(0xA8741A);
    private static readonly Rgba Ink = Rgba.Hex(0x26262E);
    private static readonly Rgba Red = Rgba.Hex(0xD93A3A);
    private static readonly Rgba White = new(255, 255, 255);

    /// <summary>A rounded button, lit from above; its corners fit in 16 pixels for slicing.</summary>
    public static Canvas Button(Rgba colour, int width = 120, int height = 48)
    {
        var c = new Canvas(width, height);
        c.Fill(RoundRect(0, 0, width, height, 14), colour.Darker(0.55));
        c.Fill(RoundRect(2, 2, width - 4, height - 4, 12), Canvas.Vertical(colour.Lighter(0.3), colour.Darker(0.2), 2, height - 2));
        c.Fill(RoundRect(6, 4, width - 12, height * 0.4, 8), White.WithAlpha(70));
        return c;
    }

    /// <summary>A dark panel in a gold frame; the frame and corners fit in 24 pixels.</summary>
    public static Canvas PanelFrame(int size = 96)
    {
        var c = new Canvas(size, size);
        c.Fill(RoundRect(0, 0, size, size, 20), Canvas.Vertical(Gold.Lighter(0.3), DeepGold, 0, size));
        c.Fill(RoundRect(5, 5, size - 10, size - 10, 15), Canvas.Vertical(Rgba.Hex(0x2C3160, 245), Rgba.Hex(0x181B38, 245), 5, size - 5));
        c.Fill(RoundRect(9, 9, size - 18, size - 18, 11).Outline(1.2), Gold.WithAlpha(110));
        return c;
    }

    public static Canvas Coin(int size = 64)
    {
        double m = size / 2.0;
        var c = new Canvas(size, size);
        c.Fill(Circle(m, m, m - 2), DeepGold);
        c.Fill(Circle(m, m, m - 5), Canvas.Vertical(Rgba.Hex(0xFFE98A), Rgba.Hex(0xE0A21C), 5, size - 5));
        c.Fill(Circle(m, m, m - 11).Outline(1.5), DeepGold.WithAlpha(200));
        c.Fill(Star(m, m + 1, m * 0.45), Rgba.Hex(0xFFF6C8));
        c.Fill(Star(m, m + 1, m * 0.45).Outline(1), DeepGold.WithAlpha(160));
        return c;
    }

    /// <summary>A casino chip: a red disc with eight white edge marks.</summary>
    public static Canvas Chip(int size = 64)
    {
        double m = size / 2.0, r = m - 2;
        var c = new Canvas(size, size);
        c.Fill(Circle(m, m, r), Red.Darker(0.35));
        c.Fill(Circle(m, m, r - 2), Red);
        var mark = RoundRect(m + r - 10, m - 4.5, 9, 9, 2);
        foreach (var (cos, sin) in Turns(8))
            c.Fill(mark.Turned(m, m, cos, sin).Intersect(Circle(m, m, r - 2)), White);
        c.Fill(Circle(m, m, r * 0.62).Outline(2.5), White);
        c.Fill(Circle(m, m, r * 0.5), Canvas.Vertical(Red.Lighter(0.15), Red.Darker(0.15), m - r * 0.5, m + r * 0.5));
        return c;
    }

    /// <summary>A playing card's face with a heart.</summary>
    public static Canvas Card(int width = 48, int height = 64)
    {
        var c = new Canvas(width, height);
        c.Fill(RoundRect(0, 0, width, height, 6), Rgba.Hex(0x9A9AA6));
        c.Fill(RoundRect(1.5, 1.5, width - 3, height - 3, 5), Rgba.Hex(0xFCFCF7));
        c.Fill(Heart(width / 2.0, height / 2.0, 26), Red);
        c.Fill(Heart(9, 10, 9), Red);
        c.Fill(Heart(width - 9, height - 10, 9).Flipped(height - 10), Red);
        return c;
    }

    /// <summary>A playing card's back: blue with a white frame and a lattice.</summary>
    public static Canvas CardBack(int width = 48, int height = 64)
    {
        var c = new Canvas(width, height);
        var blue = Rgba.Hex(0x2D5BD0);
        c.Fill(RoundRect(0, 0, width, height, 6), blue.Darker(0.4));
        c.Fill(RoundRect(1.5, 1.5, width - 3, height - 3, 5), blue);
        var inner = RoundRect(5, 5, width - 10, height - 10, 3);
        c.Fill(inner.Outline(1.5), White);
        c.Fill(inner.Grow(-2).Intersect(Lattice(8, 0.9)), blue.Lighter(0.45));
        return c;
    }

    /// <summary>The empty part of a progress bar; ends fit in 10 pixels.</summary>
    public static Canvas ProgressBackground(int width = 48, int height = 20)
    {
        var c = new Canvas(width, height);
        c.Fill(RoundRect(0, 0, width, height, height / 2.0), Rgba.Hex(0x111116, 230));
        c.Fill(RoundRect(2, 2, width - 4, height - 4, height / 2.0 - 2), Canvas.Vertical(Rgba.Hex(0x24242C), Rgba.Hex(0x3C3C48), 2, height - 2));
        return c;
    }

    /// <summary>The filled part of a progress bar, the same size and ends as its background; green unless told.</summary>
    public static Canvas ProgressFill(int width = 48, int height = 20, Rgba? colour = null)
    {
        var c = new Canvas(width, height);
        var green = colour ?? Rgba.Hex(0x46B83A);
        c.Fill(RoundRect(0, 0, width, height, height / 2.0), green.Darker(0.45));
        c.Fill(RoundRect(2, 2, width - 4, height - 4, height / 2.0 - 2), Canvas.Vertical(green.Lighter(0.4), green.Darker(0.1), 2, height - 2));
        c.Fill(RoundRect(6, 3.5, width - 12, height * 0.28, 3), White.WithAlpha(90));
        return c;
    }

    /// <summary>The game's logo: a purple banner in a gold frame with the four suits.</summary>
    public static Canvas Logo(int width = 256, int height = 96)
    {
        var c = new Canvas(width, height);
        c.Fill(RoundRect(2, 8, width - 4, height - 16, 22), Canvas.Vertical(Gold.Lighter(0.3), DeepGold, 8, height - 8));
        c.Fill(RoundRect(7, 13, width - 14, height - 26, 17), Canvas.Vertical(Rgba.Hex(0x7A35A8), Rgba.Hex(0x35104F), 13, height - 13));
        double step = (width - 40) / 4.0, cy = height / 2.0;
        Shape[] suits = [Spade(0, cy, 28), Heart(0, cy, 28), Diamond(0, cy, 28), Club(0, cy, 28)];
        for (int i = 0; i < suits.Length; i++)
        {
            double cx = 20 + step * (i + 0.5);
            c.Fill(Circle(cx, cy, 23), DeepGold);
            c.Fill(Circle(cx, cy, 21), Canvas.Vertical(White, Rgba.Hex(0xE9E3F0), cy - 21, cy + 21));
            var suit = suits[i];
            c.Fill((x, y) => suit(x - cx, y), i is 1 or 2 ? Red : Ink);
        }
        foreach (double x in new[] { 14.0, width - 14.0 }) c.Fill(Star(x, cy, 7), Gold.Lighter(0.5));
        return c;
    }

    public static Canvas SettingsIcon(int size = 48)
    {
        double m = size / 2.0;
        var tooth = RoundRect(m + 11, m - 4.5, 10, 9, 2);
        var gear = Circle(m, m, 14).Union(Turns(8).Select(t => tooth.Turned(m, m, t.Cos, t.Sin)).ToArray());
        var c = new Canvas(size, size);
        c.Fill(gear.Grow(2).Minus(Circle(m, m, 4)), Rgba.Hex(0x4A4F5C));
        c.Fill(gear.Minus(Circle(m, m, 6)), Canvas.Vertical(Rgba.Hex(0xF2F4F8), Rgba.Hex(0xAEB4C2), m - 20, m + 20));
        return c;
    }

    /// <summary>A gift box with a gold ribbon and bow.</summary>
    public static Canvas BonusIcon(int size = 48)
    {
        var body = RoundRect(8, 21, 32, 22, 3);
        var lid = RoundRect(5, 14, 38, 9, 2.5);
        // A bow tie of two rounded wings meeting over the ribbon.
        var bow = Polygon((24, 12), (14, 5), (14, 15)).Union(Polygon((24, 12), (34, 5), (34, 15))).Grow(1.5);
        var c = new Canvas(size, size);
        c.Fill(body.Union(lid, bow).Grow(2), Ink);
        c.Fill(body, Canvas.Vertical(Red, Red.Darker(0.3), 21, 43));
        c.Fill(lid, Canvas.Vertical(Red.Lighter(0.2), Red.Darker(0.1), 14, 23));
        c.Fill(RoundRect(21, 14, 6, 29, 1).Union(bow, Circle(24, 12, 3)), Canvas.Vertical(Gold.Lighter(0.3), Gold.Darker(0.15), 4, 43));
        return c;
    }

    /// <summary>A bell, for notices.</summary>
    public static Canvas NoticeIcon(int size = 48)
    {
        var dome = Circle(24, 20, 12).Union(Polygon((12, 20), (36, 20), (40.5, 35), (7.5, 35)));
        var rim = RoundRect(5, 33, 38, 6, 3);
        var bell = dome.Union(rim, Circle(24, 41, 4.5), Circle(24, 7.5, 3.5));
        var c = new Canvas(size, size);
        c.Fill(bell.Grow(2), Ink);
        c.Fill(bell, Canvas.Vertical(Gold.Lighter(0.45), DeepGold, 4, 44));
        c.Fill(RoundRect(15, 15, 4, 14, 2), White.WithAlpha(110));
        return c;
    }

    /// <summary>A red disc with a white cross.</summary>
    public static Canvas CloseIcon(int size = 48)
    {
        double m = size / 2.0;
        var c = new Canvas(size, size);
        c.Fill(Circle(m, m, m - 2), Red.Darker(0.45));
        c.Fill(Circle(m, m, m - 4), Canvas.Vertical(Red.Lighter(0.2), Red.Darker(0.15), 4, size - 4));
        c.Fill(Segment(m - 8, m - 8, m + 8, m + 8, 3).Union(Segment(m + 8, m - 8, m - 8, m + 8, 3)), White);
        return c;
    }

    /// <summary>Plain white, for tinted fills and lines.</summary>
    public static Canvas White8()
    {
        var c = new Canvas(8, 8);
        c.Fill((_, _) => -1, White);
        return c;
    }

    // Suits are drawn in a box of the given size centred on (cx, cy).
    internal static Shape Heart(double cx, double cy, double s) =>
        Circle(cx - 0.22 * s, cy - 0.14 * s, 0.26 * s)
            .Union(Circle(cx + 0.22 * s, cy - 0.14 * s, 0.26 * s),
                Polygon((cx - 0.465 * s, cy - 0.06 * s), (cx + 0.465 * s, cy - 0.06 * s), (cx, cy + 0.45 * s)));

    internal static Shape Spade(double cx, double cy, double s) =>
        Heart(cx, cy - 0.08 * s, s * 0.9).Flipped(cy - 0.08 * s).Union(Stem(cx, cy, s));

    internal static Shape Diamond(double cx, double cy, double s) =>
        Polygon((cx, cy - 0.5 * s), (cx + 0.36 * s, cy), (cx, cy + 0.5 * s), (cx - 0.36 * s, cy));

    internal static Shape Club(double cx, double cy, double s) =>
        Circle(cx, cy - 0.24 * s, 0.2 * s)
            .Union(Circle(cx - 0.23 * s, cy + 0.07 * s, 0.2 * s), Circle(cx + 0.23 * s, cy + 0.07 * s, 0.2 * s),
                Circle(cx, cy - 0.02 * s, 0.12 * s), Stem(cx, cy, s));

    private static Shape Stem(double cx, double cy, double s) =>
        Polygon((cx, cy + 0.05 * s), (cx + 0.17 * s, cy + 0.5 * s), (cx - 0.17 * s, cy + 0.5 * s));

    /// <summary>A five-pointed star, point up, of outer radius r.</summary>
    internal static Shape Star(double cx, double cy, double r)
    {
        // Ten corners, a tenth of a turn apart, from the top point clockwise.
        var corners = Turns(10).Select((t, k) =>
        {
            double radius = k % 2 == 0 ? r : r * 0.42;
            return (cx + t.Sin * radius, cy - t.Cos * radius);
        }).ToArray();
        return Polygon(corners);
    }

    /// <summary>Diagonal lines <paramref name="period"/> pixels apart both ways, <paramref name="halfWidth"/> wide on each side.</summary>
    private static Shape Lattice(double period, double halfWidth) => (x, y) =>
        Math.Min(Band(x + y, period), Band(x - y, period)) - halfWidth;

    // The distance to the nearest line v = period / 2 + k * period, across a diagonal.
    private static double Band(double v, double period)
    {
        double r = v - period * Math.Floor(v / period);
        return Math.Abs(r - period / 2) / Math.Sqrt(2);
    }
}
