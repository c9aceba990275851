namespace Orvenkit.Engine;

/// <summary>One corner of a triangle, in screen pixels (x right, y down).</summary>
public struct Vertex
{
    public float X, Y, U, V;
    public Color32 Color;

    public Vertex(float x, float y, float u, float v, Color32 color)
    {
        X = x; Y = y; U = u; V = v; Color = color;
    }
}

/// <summary>A clipping area in screen pixels. Softness 0 is a hard edge (a scissor); above 0 the edge fades over that many pixels.</summary>
public readonly record struct ClipRegion(float X, float Y, float Width, float Height, float SoftnessX = 0, float SoftnessY = 0)
{
    public bool IsSoft => SoftnessX > 0 || SoftnessY > 0;
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public ClipRegion Intersect(ClipRegion o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new ClipRegion(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0),
            MathF.Max(SoftnessX, o.SoftnessX), MathF.Max(SoftnessY, o.SoftnessY));
    }
}

/// <summary>
/// Triangles that share one texture, material and clip: one draw call for a backend.
/// Vertices come three to a triangle.
/// </summary>
public sealed class DrawBatch
{
    public Texture2D? Texture { get; set; }
    public Material? Material { get; set; }
    public ClipRegion? Clip { get; set; }
    /// <summary>The drawing renderer's own property values, applied over the material's; null for none.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }
    /// <summary>Screen pixels to world units of the camera drawing the batch, for shaders that work in world units.</summary>
    public System.Numerics.Matrix3x2 ScreenToWorld { get; set; } = System.Numerics.Matrix3x2.Identity;
    public int RenderQueue { get; set; }
    public Vertex[] Vertices { get; private set; } = new Vertex[24];
    public int VertexCount { get; private set; }

    public bool CanJoin(Texture2D? texture, Material? material, ClipRegion? clip, MaterialPropertyBlock? block = null) =>
        ReferenceEquals(Texture, texture) && ReferenceEquals(Material, material) && Nullable.Equals(Clip, clip) && ReferenceEquals(PropertyBlock, block);

    public void Add(in Vertex v)
    {
        if (VertexCount == Vertices.Length)
        {
            var grown = new Vertex[Vertices.Length * 2];
            Array.Copy(Vertices, grown, VertexCount);
            Vertices = grown;
        }
        Vertices[VertexCount++] = v;
    }

    /// <summary>Adds a quad given its corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(in Vertex tl, in Vertex tr, in Vertex br, in Vertex bl)
    {
        Add(tl); Add(bl); Add(br);
        Add(tl); Add(br); Add(tr);
    }

    internal void Reset()
    {
        Texture = null; Material = null; Clip = null; PropertyBlock = null; RenderQueue = 0; VertexCount = 0;
        ScreenToWorld = System.Numerics.Matrix3x2.Identity;
    }
}

/// <summary>
/// The batches one camera drew: <see cref="Count"/> of them from <see cref="First"/>. When
/// <see cref="PostProcessed"/>, the backend passes what is on screen once they are drawn through
/// the camera's image effects (<see cref="CameraImageEffects"/>) and shows the result instead.
/// </summary>
public readonly record struct CameraPass(Camera Camera, int First, int Count, bool PostProcessed);

/// <summary>What one frame draws, in order. Batches are reused from frame to frame.</summary>
public sealed class RenderFrame
{
    private readonly List<DrawBatch> _batches = new();
    private readonly Stack<DrawBatch> _spare = new();
    private readonly List<CameraPass> _passes = new();

    public Color ClearColor { get; set; } = Color.Black;
    public IReadOnlyList<DrawBatch> Batches => _batches;
    /// <summary>The cameras of the frame in drawing order, each with its batches.</summary>
    public IReadOnlyList<CameraPass> CameraPasses => _passes;
    /// <summary>The screen size the frame was built for, in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int FrameNumber { get; internal set; }
    /// <summary>Screen pixels to world units of the camera now drawing; new batches take it.</summary>
    public System.Numerics.Matrix3x2 ScreenToWorld { get; set; } = System.Numerics.Matrix3x2.Identity;

    /// <summary>The batch to draw into: the last one when it shares texture, material and clip, else a new one.</summary>
    public DrawBatch BatchFor(Texture2D? texture, Material? material, ClipRegion? clip, int renderQueue, MaterialPropertyBlock? block = null)
    {
        if (_batches.Count > 0 && !TakeBreak())
        {
            var last = _batches[^1];
            if (last.RenderQueue == renderQueue && last.CanJoin(texture, material, clip, block)) return last;
        }
        _breakPending = false;
        var b = _spare.Count > 0 ? _spare.Pop() : new DrawBatch();
        b.Texture = texture; b.Material = material; b.Clip = clip; b.RenderQueue = renderQueue;
        b.PropertyBlock = block; b.ScreenToWorld = ScreenToWorld;
        _batches.Add(b);
        return b;
    }

    /// <summary>Starts a new batch even when the next one could join the last (another renderer in between).</summary>
    public void Break() => _breakPending = true;
    private bool _breakPending;

    internal void AddPass(CameraPass pass) => _passes.Add(pass);

    internal void Clear()
    {
        foreach (var b in _batches) { b.Reset(); _spare.Push(b); }
        _batches.Clear();
        _passes.Clear();
        _breakPending = false;
    }

    internal bool TakeBreak()
    {
        bool b = _breakPending;
        _breakPending = false;
        return b;
    }
}

/// <summary>Draws a finished frame. The desktop draws through its window; headless backends record.</summary>
public interface IRenderBackend
{
    void Render(RenderFrame frame);

    /// <summary>Whether this backend can draw with the shader of that name (one it has and that works here).</summary>
    bool SupportsShader(string name) => true;
}
