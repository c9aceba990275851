using System.Numerics;

namespace Orvenkit.Engine;

/// <summary>
/// Casts its material onto the meshes inside its frustum, which looks along its transform's +Z
/// like a <see cref="Camera3D"/>. Drawn by the 3D cameras whose mask holds the projector's layer;
/// meshes on <see cref="IgnoreLayers"/> receive nothing. The software rasterizer knows the shadow
/// projector shader (<see cref="EffectShaderNames.ShadowProjector"/>).
/// </summary>
public sealed class Projector : Component
{
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Width over height of the frustum.</summary>
    public float AspectRatio { get; set; } = 1f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10f;
    public Material? Material { get; set; }
    /// <summary>Bit n set: meshes on layer n are not projected on.</summary>
    public int IgnoreLayers { get; set; }

    public bool Ignores(int layer) => (IgnoreLayers & (1 << layer)) != 0;

    protected internal override void OnEnable() => Scene3D.Of(Engine);

    /// <summary>x and y 0 to 1 across the frustum (0, 0 bottom-left), z the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return Camera3D.ViewToViewport(view, FieldOfView, AspectRatio, Orthographic, OrthographicSize);
    }

    /// <summary>Whether a world point lies inside the frustum, between the near and far planes.</summary>
    public bool Covers(Vector3 viewport) =>
        viewport.X is >= 0 and <= 1 && viewport.Y is >= 0 and <= 1 && viewport.Z >= NearClipPlane && viewport.Z <= FarClipPlane;
}
