using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// A polyline through its positions (world space unless <see cref="UseWorldSpace"/> is off), a
/// band whose width goes from <see cref="StartWidth"/> at the first point to <see cref="EndWidth"/>
/// at the last, drawn with its material's main texture and queue.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>No line holds more points.</summary>
    public const int MaxPositions = 65536;

    private Vector3[] _positions = [];

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Clamp(value, 0, MaxPositions));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index >= 0 && index < _positions.Length) _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < _positions.Length ? _positions[index] : Vector3.Zero;

    /// <summary>Sets the first positions from <paramref name="positions"/> (as many as both hold).</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        int n = Math.Min(positions.Count, _positions.Length);
        for (int i = 0; i < n; i++) _positions[i] = positions[i];
    }

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        int n = _positions.Length;
        if (n < 2) return;
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.WorldMatrix;
        var batch = frame.BatchFor(Material?.MainTexture, Material, null, RenderQueue, PropertyBlock);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Vector3.Transform(_positions[i], m);
            var b = Vector3.Transform(_positions[i + 1], m);
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            if (d.LengthSquared() < 1e-12f) continue;
            d = Vector2.Normalize(d);
            var normal = new Vector3(-d.Y, d.X, 0);
            float ta = (float)i / (n - 1), tb = (float)(i + 1) / (n - 1);
            var na = normal * (StartWidth + (EndWidth - StartWidth) * ta) / 2;
            var nb = normal * (StartWidth + (EndWidth - StartWidth) * tb) / 2;
            var ca = Color.Lerp(StartColor, EndColor, ta).ToColor32();
            var cb = Color.Lerp(StartColor, EndColor, tb).ToColor32();
            Vertex V(Vector3 p, float u, float v, Color32 c)
            {
                var s = camera.WorldToScreen(p, screenWidth, screenHeight);
                return new Vertex(s.X, s.Y, u, v, c);
            }
            batch.AddQuad(V(a + na, ta, 0, ca), V(b + nb, tb, 0, cb), V(b - nb, tb, 1, cb), V(a - na, ta, 1, ca));
        }
    }
}
