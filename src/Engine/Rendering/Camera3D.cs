using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// A camera of the 3D scene: it looks along its transform's +Z with +Y up, and +X shows to the
/// right. Perspective by default (<see cref="FieldOfView"/> is the vertical angle in degrees),
/// orthographic on request. It draws to the screen, or into <see cref="TargetTexture"/> when set.
/// </summary>
public sealed class Camera3D : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    /// <summary>Bit n set: the camera draws layer n.</summary>
    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public RenderTexture? TargetTexture { get; set; }
    private float? _aspect;

    /// <summary>
    /// Width over height of the view: the one set, else that of what it draws into (the target
    /// texture, else the screen). Setting 0 or less returns to the latter.
    /// </summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            if (TargetTexture is { } t) return t.Aspect;
            var s = Engine.Screen;
            return s.Height > 0 ? (float)s.Width / s.Height : 1f;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    /// <summary>While set, meshes draw with this shader instead of their own (see <see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every mesh whose shader has the same value for <paramref name="tag"/> as
    /// <paramref name="shader"/> with that shader instead, and leaves the others out; an empty tag
    /// replaces every mesh's shader.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = shader is null ? "" : tag ?? "";
    }

    public void ResetReplacementShader() => SetReplacementShader(null, null);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => Scene3D.Of(Engine);

    /// <summary>A world point in the camera's frame: x right, y up, z the distance ahead (negative behind).</summary>
    public Vector3 WorldToViewSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Viewport coordinates of a world point: x and y are 0 to 1 across the view (0, 0 bottom-left),
    /// z is the distance in front of the camera; a point behind the camera has z below 0.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world) =>
        ViewToViewport(WorldToViewSpace(world), FieldOfView, Aspect, Orthographic, OrthographicSize);

    /// <summary>A frustum's viewport point of a point in its view space; shared with <see cref="Projector"/>.</summary>
    internal static Vector3 ViewToViewport(Vector3 v, float fieldOfView, float aspect, bool orthographic, float orthographicSize)
    {
        if (orthographic)
        {
            float h = MathF.Max(1e-6f, orthographicSize);
            return new Vector3(0.5f + v.X / (2f * h * aspect), 0.5f + v.Y / (2f * h), v.Z);
        }
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        // On the camera's plane the point has no place in the view; keep it finite.
        float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0 ? -1e-6f : 1e-6f) : v.Z;
        return new Vector3(0.5f + v.X / (2f * z * tan * aspect), 0.5f + v.Y / (2f * z * tan), v.Z);
    }

    /// <summary>The projection as a matrix from view space (x right, y up, z ahead) to clip space, for drawing.</summary>
    public Matrix4x4 ViewToClip()
    {
        float aspect = Aspect, n = NearClip, f = MathF.Max(FarClip, NearClip + 1e-3f);
        if (Orthographic)
        {
            float h = MathF.Max(1e-6f, OrthographicSize);
            return new Matrix4x4(1f / (h * aspect), 0, 0, 0, 0, 1f / h, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        // Row vectors: clip = (x, y, z, 1) * M, with w = z.
        return new Matrix4x4(1f / (tan * aspect), 0, 0, 0, 0, 1f / tan, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
    }
}
