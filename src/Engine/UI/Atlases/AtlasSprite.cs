namespace Orvenkit.Engine.UI;

/// <summary>A named rectangle of an atlas in pixels (origin top-left) with its 9-slice borders.</summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height,
    int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0)
{
    public bool HasBorder => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;
}
