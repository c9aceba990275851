using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>A textured or coloured rectangle centred on its object, in world units.</summary>
public class QuadRenderer : Renderer
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The screen region the quad is drawn inside; none by default.</summary>
    protected virtual ClipRegion? Clip(Camera camera, int screenWidth, int screenHeight) => null;

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        var m = Transform.WorldMatrix;
        float hx = Size.X / 2, hy = Size.Y / 2;
        var c = Color.ToColor32();
        Vertex V(float x, float y, float u, float v)
        {
            var p = camera.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m), screenWidth, screenHeight);
            return new Vertex(p.X, p.Y, u, v, c);
        }
        var batch = frame.BatchFor(Texture, Material, Clip(camera, screenWidth, screenHeight), RenderQueue, PropertyBlock);
        batch.AddQuad(V(-hx, hy, 0, 0), V(hx, hy, 1, 0), V(hx, -hy, 1, 1), V(-hx, -hy, 0, 1));
    }
}
