using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Consecutive widgets of one panel that share texture and material: one batch of the frame,
/// with a render queue of its own. Positions are in world units; the panel turns them into
/// screen pixels through the camera that draws it.
/// </summary>
public sealed class DrawCall
{
    private readonly List<Widget> _widgets = new();
    internal readonly List<Vector3> Positions = new();
    internal readonly List<Vector2> Uvs = new();
    internal readonly List<Color32> Colors = new();

    internal DrawCall(Panel panel) => Panel = panel;

    public Panel Panel { get; }
    public Texture2D? Texture { get; private set; }
    public Material? Material { get; private set; }
    public int RenderQueue { get; internal set; }
    public IReadOnlyList<Widget> Widgets => _widgets;
    internal List<Widget> WidgetList => _widgets;
    public int VertexCount => Positions.Count;

    internal void Reset(Texture2D? texture, Material? material, int queue)
    {
        Texture = texture;
        Material = material;
        RenderQueue = queue;
        _widgets.Clear();
        Positions.Clear();
        Uvs.Clear();
        Colors.Clear();
    }

    internal bool Accepts(Texture2D? texture, Material? material) =>
        ReferenceEquals(Texture, texture) && ReferenceEquals(Material, material);

    internal void Append(Widget w)
    {
        _widgets.Add(w);
        var g = w.Geometry;
        var m = w.Transform.WorldMatrix;
        for (int i = 0; i < g.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(g.Vertices[i], m));
            Uvs.Add(g.Uvs[i]);
            Colors.Add(g.Colors[i]);
        }
    }
}
