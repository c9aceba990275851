namespace Orvenkit.Engine;

/// <summary>An area of the screen in pixels: x right, y down from the top-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public bool IsZero => x == 0 && y == 0 && width == 0 && height == 0;
}
