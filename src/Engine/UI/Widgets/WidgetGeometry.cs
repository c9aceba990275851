using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Lets code change a widget's vertices after its fill (local positions, texture coordinates, colours).</summary>
public delegate void PostFillHandler(Widget widget, int vertexCount, List<Vector3> vertices, List<Vector2> uvs, List<Color32> colors);

/// <summary>
/// A widget's quads in its local space: four vertices each, in the order bottom-left,
/// top-left, top-right, bottom-right. Texture coordinates have v = 0 at the top row of the texture.
/// </summary>
public sealed class WidgetGeometry
{
    public List<Vector3> Vertices { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color32> Colors { get; } = new();

    public int VertexCount => Vertices.Count;
    public int QuadCount => Vertices.Count / 4;
    public bool HasVertices => Vertices.Count > 0;

    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        Colors.Clear();
    }

    public void Add(Vector3 position, Vector2 uv, Color32 color)
    {
        Vertices.Add(position);
        Uvs.Add(uv);
        Colors.Add(color);
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture rectangle (u0, v0 top) to (u1, v1 bottom).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Color32 color)
    {
        Add(new Vector3(x0, y0, 0), new Vector2(u0, vBottom), color);
        Add(new Vector3(x0, y1, 0), new Vector2(u0, vTop), color);
        Add(new Vector3(x1, y1, 0), new Vector2(u1, vTop), color);
        Add(new Vector3(x1, y0, 0), new Vector2(u1, vBottom), color);
    }

    /// <summary>A quad given its four corners (bottom-left, top-left, top-right, bottom-right) and their colours.</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr,
        Color32 cBl, Color32 cTl, Color32 cTr, Color32 cBr)
    {
        Add(new Vector3(bl, 0), uvBl, cBl);
        Add(new Vector3(tl, 0), uvTl, cTl);
        Add(new Vector3(tr, 0), uvTr, cTr);
        Add(new Vector3(br, 0), uvBr, cBr);
    }
}
