using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// A quad drawn only inside a fixed world rectangle: with softness 0 the edge is hard,
/// above 0 the quad fades out over that many pixels toward the edge.
/// </summary>
public sealed class ClippedQuadRenderer : Renderer
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 ClipCentre { get; set; }
    public Vector2 ClipSize { get; set; } = new(100, 100);
    public float Softness { get; set; }

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        var a = camera.WorldToScreen(new Vector3(ClipCentre - ClipSize / 2, 0), screenWidth, screenHeight);
        var b = camera.WorldToScreen(new Vector3(ClipCentre + ClipSize / 2, 0), screenWidth, screenHeight);
        var min = Vector2.Min(a, b);
        var size = Vector2.Abs(b - a);
        var clip = new ClipRegion(min.X, min.Y, size.X, size.Y, Softness, Softness);

        var m = Transform.WorldMatrix;
        float hx = Size.X / 2, hy = Size.Y / 2;
        var c = Color.ToColor32();
        Vertex V(float x, float y, float u, float v)
        {
            var p = camera.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m), screenWidth, screenHeight);
            return new Vertex(p.X, p.Y, u, v, c);
        }
        frame.BatchFor(Texture, Material, clip, RenderQueue)
            .AddQuad(V(-hx, hy, 0, 0), V(hx, hy, 1, 0), V(hx, -hy, 1, 1), V(-hx, -hy, 0, 1));
    }
}
