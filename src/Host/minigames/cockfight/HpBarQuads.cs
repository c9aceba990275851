/*
 * Paints a health bar as flat rectangles around the object's screen position. Fill, trail and
 * visibility come from the HpBar on the same object at each Draw, while HpBar.Init sets Index.
 */
using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The plain look of a health bar, drawn only while the bundled atlas is missing: a dark frame,
/// the trailing damage and the health itself, as flat quads.
/// </summary>
public sealed class HpBarQuads : Renderer
{
    public const int Width = 120, Height = 14;

    public static readonly Color Frame = new(0.08f, 0.08f, 0.1f);
    public static readonly Color Trail = new(0.95f, 0.55f, 0.2f);
    public static readonly Color[] Fills = { new(0.25f, 0.8f, 0.3f), new(0.3f, 0.55f, 0.95f) };

    public Vector2 Size { get; set; } = new(Width, Height);
    public int Index { get; set; }

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        // mIsVisible starts at -1, so nothing is drawn until HpBar has placed the bar in view.
        if (GetComponent<HpBar>() is not { mIsVisible: 1, HasArt: false } bar) return;
        var centre = camera.WorldToScreen(Transform.Position, screenWidth, screenHeight);
        float left = centre.X - Size.X / 2, top = centre.Y - Size.Y / 2;
        var batch = frame.BatchFor(null, Material, null, RenderQueue);
        Rect(batch, left - 2, top - 2, Size.X + 4, Size.Y + 4, Frame);
        // Drawn before the health, so only the lost part shows: trail 1 and health 0.7 leave a
        // strip 36 wide at the right.
        Rect(batch, left, top, Size.X * bar.TrailValue, Size.Y, Trail);
        Rect(batch, left, top, Size.X * bar.Value, Size.Y, Fills[Math.Clamp(Index, 0, Fills.Length - 1)]);
    }

    private static void Rect(DrawBatch batch, float x, float y, float w, float h, Color color)
    {
        // An empty bar has zero width and adds no quad.
        if (w <= 0 || h <= 0) return;
        var c = color.ToColor32();
        batch.AddQuad(new Vertex(x, y, 0, 0, c), new Vertex(x + w, y, 1, 0, c), new Vertex(x + w, y + h, 1, 1, c), new Vertex(x, y + h, 0, 1, c));
    }
}
