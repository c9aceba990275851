using static Orvenkit.ArtGen.Shapes;

namespace Orvenkit.ArtGen;

/// <summary>
/// The art of the sample's download groups, one table theme each, below the source's "groups/"
/// folder: "Themes/NAME/table.png" (a card table seen from above, on felt with a fine grain) and
/// "Themes/NAME/chip.png" (the theme's chip). Shapes, gradients and integer noise only.
/// </summary>
public static class GroupArt
{
    public sealed record Theme(string Name, Rgba Felt, Rgba Rail, Rgba Chip);

    public static readonly IReadOnlyList<Theme> Themes =
    [
        new("Emerald", Rgba.Hex(0x1E7A46), Rgba.Hex(0xC9A13B), Rgba.Hex(0x2F9E5A)),
        new("Ruby", Rgba.Hex(0x8E1E2C), Rgba.Hex(0x6B4426), Rgba.Hex(0xD93A3A)),
        new("Midnight", Rgba.Hex(0x1D2B5E), Rgba.Hex(0xB8C0CC), Rgba.Hex(0x2F7BE0)),
    ];

    private static readonly Rgba Ink = Rgba.Hex(0x26262E);
    private static readonly Rgba White = new(255, 255, 255);

    /// <summary>Every file with its path below "groups/", in path order.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Files() =>
        Themes.SelectMany(t => new[]
            {
                ($"Themes/{t.Name}/chip.png", Chip(t).EncodePng()),
                ($"Themes/{t.Name}/table.png", Table(t).EncodePng()),
            })
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();

    /// <summary>An oval card table in its rail on a dark floor, the four suits in the middle, chips and two cards.</summary>
    public static Canvas Table(Theme theme, int width = 384, int height = 216)
    {
        var c = new Canvas(width, height);
        c.Fill((_, _) => -1, Canvas.Vertical(Rgba.Hex(0x1A1A20), Rgba.Hex(0x0B0B0E), 0, height));
        double cx = width / 2.0, cy = height / 2.0;
        var rail = RoundRect(10, 12, width - 20, height - 24, (height - 24) / 2.0);
        var felt = RoundRect(26, 28, width - 52, height - 56, (height - 56) / 2.0);
        c.Fill(rail.Grow(3), Rgba.Hex(0x000000, 140));
        c.Fill(rail, Canvas.Vertical(theme.Rail.Lighter(0.35), theme.Rail.Darker(0.35), 12, height - 12));
        c.Fill(felt, Grained(theme.Felt, cx, cy, width / 2.0 - 26, height / 2.0 - 28));
        c.Fill(felt.Grow(-10).Outline(1.5), theme.Rail.Lighter(0.2).WithAlpha(120));

        Shape[] suits = [SpriteArt.Spade(0, 0, 30), SpriteArt.Heart(0, 0, 30), SpriteArt.Diamond(0, 0, 30), SpriteArt.Club(0, 0, 30)];
        var mark = theme.Felt.Lighter(0.22).WithAlpha(200);
        for (int i = 0; i < suits.Length; i++)
        {
            double sx = cx + (i - 1.5) * 40, suitY = cy - 26;
            var suit = suits[i];
            c.Fill((x, y) => suit(x - sx, y - suitY), mark);
        }
        foreach (double dx in new[] { -16.0, 16.0 })
        {
            var card = RoundRect(cx + dx - 15, cy + 2, 30, 40, 4);
            c.Fill(card.Grow(1.5), Ink.WithAlpha(160));
            c.Fill(card, dx < 0 ? Rgba.Hex(0xFCFCF7) : Rgba.Hex(0x2D5BD0));
        }
        c.Fill(SpriteArt.Heart(cx - 16, cy + 22, 18), Rgba.Hex(0xD93A3A));
        foreach (var (x, y, n) in new[] { (cx - 110, cy + 10, 3), (cx + 110, cy + 10, 4), (cx + 62, cy + 44, 2) })
            for (int k = 0; k < n; k++) DrawChip(c, theme, x, y - k * 5, 13);
        return c;
    }

    /// <summary>The theme's chip on its own.</summary>
    public static Canvas Chip(Theme theme, int size = 96)
    {
        var c = new Canvas(size, size);
        DrawChip(c, theme, size / 2.0, size / 2.0, size / 2.0 - 3);
        return c;
    }

    private static void DrawChip(Canvas c, Theme theme, double cx, double cy, double r)
    {
        c.Fill(Circle(cx, cy + 1.5, r + 1), Rgba.Hex(0x000000, 110));
        c.Fill(Circle(cx, cy, r), theme.Chip.Darker(0.4));
        c.Fill(Circle(cx, cy, r * 0.93), theme.Chip);
        var notch = RoundRect(cx + r * 0.7, cy - r * 0.14, r * 0.26, r * 0.28, r * 0.06);
        foreach (var (cos, sin) in Turns(8))
            c.Fill(notch.Turned(cx, cy, cos, sin).Intersect(Circle(cx, cy, r * 0.93)), White);
        c.Fill(Circle(cx, cy, r * 0.6).Outline(r * 0.08), White.WithAlpha(220));
        c.Fill(Circle(cx, cy, r * 0.5), Canvas.Vertical(theme.Chip.Lighter(0.2), theme.Chip.Darker(0.15), cy - r * 0.5, cy + r * 0.5));
    }

    // Lighter in the middle, darker to the rail, with a grain of a few levels per pixel.
    private static Paint Grained(Rgba felt, double cx, double cy, double rx, double ry) => (x, y) =>
    {
        double dx = (x - cx) / rx, dy = (y - cy) / ry;
        var shade = Rgba.Lerp(felt.Lighter(0.12), felt.Darker(0.3), Math.Sqrt(dx * dx + dy * dy));
        int g = Grain((int)x, (int)y);
        return new Rgba(Add(shade.R, g), Add(shade.G, g), Add(shade.B, g));
    };

    private static int Grain(int x, int y)
    {
        uint h = unchecked((uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (int)(h % 11) - 5;
    }

    private static byte Add(byte v, int d) => (byte)Math.Clamp(v + d, 0, 255);
}
