namespace Orvenkit.ArtGen;

/// <summary>
/// One sprite to draw: its name in the atlas, how to draw it, and its 9-slice borders in pixels
/// (left, bottom, right, top; all 0 for a sprite that is only scaled).
/// </summary>
public sealed record SpriteSpec(string Name, Func<Canvas> Draw, int Left = 0, int Bottom = 0, int Right = 0, int Top = 0)
{
    public static SpriteSpec Sliced(string name, Func<Canvas> draw, int border) => new(name, draw, border, border, border, border);
}

/// <summary>A drawn sprite and where the layout put it.</summary>
public sealed record PlacedSprite(SpriteSpec Spec, Canvas Image, int X, int Y)
{
    public int Width => Image.Width;
    public int Height => Image.Height;
}
