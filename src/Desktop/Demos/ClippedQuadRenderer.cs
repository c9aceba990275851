using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// A quad drawn only inside a fixed world rectangle: with softness 0 the edge is hard,
/// above 0 the quad fades out over that many pixels toward the edge.
/// </summary>
public sealed class ClippedQuadRenderer : QuadRenderer
{
    public Vector2 ClipCentre { get; set; }
    public Vector2 ClipSize { get; set; } = new(100, 100);
    public float Softness { get; set; }

    protected override ClipRegion? Clip(Camera camera, int screenWidth, int screenHeight)
    {
        var a = camera.WorldToScreen(new Vector3(ClipCentre - ClipSize / 2, 0), screenWidth, screenHeight);
        var b = camera.WorldToScreen(new Vector3(ClipCentre + ClipSize / 2, 0), screenWidth, screenHeight);
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        return new ClipRegion(min.X, min.Y, size.X, size.Y, Softness, Softness);
    }
}
