using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// A solid of flat-coloured triangles. Each triangle winds so that the cross product of its
/// first two edges points outwards: that is the side that is drawn.
/// </summary>
public sealed class Mesh3D
{
    public Mesh3D(Vector3[] vertices, int[] triangles, Color32[] colors)
    {
        if (triangles.Length % 3 != 0 || colors.Length != triangles.Length / 3)
            throw new ArgumentException("three indices and one colour per triangle");
        Vertices = vertices;
        Triangles = triangles;
        Colors = colors;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public Color32[] Colors { get; }
    public int TriangleCount => Colors.Length;
}

/// <summary>Builds meshes from simple solids; every part is wound outwards from a given direction.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private readonly List<Color32> _colors = new();

    public Mesh3D Build() => new(_vertices.ToArray(), _triangles.ToArray(), _colors.ToArray());

    /// <summary>A triangle facing <paramref name="outward"/>.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
        _colors.Add(color.ToColor32());
        return this;
    }

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color) =>
        Triangle(a, b, c, outward, color).Triangle(a, c, d, outward, color);

    /// <summary>A box centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(0, 1, 0), color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0), color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1), color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(0, 0, -1), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(1, 0, 0), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-1, 0, 0), color);
        return this;
    }

    /// <summary>An ellipsoid of <paramref name="rings"/> bands and <paramref name="segments"/> slices.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Color color, int rings = 6, int segments = 10)
    {
        Vector3 P(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings - MathF.PI / 2, lon = 2 * MathF.PI * seg / segments;
            return center + new Vector3(MathF.Cos(lat) * MathF.Sin(lon) * radii.X, MathF.Sin(lat) * radii.Y, MathF.Cos(lat) * MathF.Cos(lon) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = P(r, s), b = P(r, s + 1), c = P(r + 1, s + 1), d = P(r + 1, s);
                var outward = (a + b + c + d) / 4 - center;
                if (r > 0) Triangle(a, b, c, outward, color);
                if (r < rings - 1) Triangle(a, c, d, outward, color);
            }
        return this;
    }

    /// <summary>A cone from a round base at <paramref name="baseCenter"/> to a tip along <paramref name="axis"/>.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 axis, float radius, Color color, int segments = 8)
    {
        var tip = baseCenter + axis;
        var (u, v) = Perpendiculars(axis);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var p0 = baseCenter + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = baseCenter + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            Triangle(p0, p1, tip, (p0 + p1) / 2 - baseCenter, color);
            Triangle(p0, p1, baseCenter, -axis, color);
        }
        return this;
    }

    /// <summary>A flat round top at height <paramref name="y"/>, facing up.</summary>
    public MeshBuilder Disc(float radius, float y, Color color, int segments = 24)
    {
        var c = new Vector3(0, y, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            Triangle(c, c + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, c + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, Vector3.UnitY, color);
        }
        return this;
    }

    /// <summary>A round wall from <paramref name="y0"/> to <paramref name="y1"/>, seen from inside or outside.</summary>
    public MeshBuilder Wall(float radius, float y0, float y1, Color color, bool inward, int segments = 32, Color? alternate = null)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = (d0 + d1) / 2;
            Quad(d0 * radius + new Vector3(0, y0, 0), d1 * radius + new Vector3(0, y0, 0), d1 * radius + new Vector3(0, y1, 0), d0 * radius + new Vector3(0, y1, 0),
                inward ? -mid : mid, alternate is { } alt && (s & 1) == 1 ? alt : color);
        }
        return this;
    }

    private static (Vector3, Vector3) Perpendiculars(Vector3 axis)
    {
        var n = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        return (u, Vector3.Cross(n, u));
    }
}

/// <summary>Shows a mesh at its object to every <see cref="Camera3D"/> that draws its layer.</summary>
public sealed class MeshRenderer3D : Component
{
    public Mesh3D? Mesh { get; set; }
    /// <summary>Multiplies the mesh's colours.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Only its shader counts (for replacement shaders); none draws with <see cref="MeshShaders.Default"/>.</summary>
    public Material? Material { get; set; }

    public Shader Shader => Material?.Shader ?? MeshShaders.Default;
}
