namespace Orvenkit.ArtGen;

/// <summary>
/// Places sprites in rows (tallest first, then by name), with transparent padding between them so
/// filtering never reaches a neighbour, and sizes the page to the next power of two in height.
/// </summary>
public static class AtlasLayout
{
    public const int Padding = 2;

    public static (int Width, int Height, IReadOnlyList<PlacedSprite> Sprites) Arrange(IEnumerable<(SpriteSpec Spec, Canvas Image)> sprites, int width)
    {
        var placed = new List<PlacedSprite>();
        int x = Padding, y = Padding, rowHeight = 0;
        foreach (var (spec, image) in sprites.OrderByDescending(s => s.Image.Height).ThenBy(s => s.Spec.Name, StringComparer.Ordinal))
        {
            if (image.Width + 2 * Padding > width) throw new ArgumentException($"sprite '{spec.Name}' is wider than the atlas");
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + Padding;
                rowHeight = 0;
            }
            placed.Add(new PlacedSprite(spec, image, x, y));
            x += image.Width + Padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        int height = 1;
        while (height < y + rowHeight + Padding) height *= 2;
        return (width, height, placed);
    }
}
