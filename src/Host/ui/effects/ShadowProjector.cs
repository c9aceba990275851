using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// A projected shadow for 3D models: the camera beside it draws the layer "ShadowCaster" as
/// silhouettes (the shadow replacement shader) into a square image, and the projector beside it
/// casts that image as "_ShadowTex" on everything else in its frustum. The image is released
/// when the component goes.
/// </summary>
public sealed class ShadowProjector : Component
{
    public const string CasterLayer = "ShadowCaster";
    public const int FullSide = 1024;

    public Projector? _projector { get; private set; }
    public Camera3D? _lightCamera { get; private set; }
    public RenderTexture? _shadowTex { get; private set; }
    public Shader? shadowReplaceShader { get; set; } = MeshShaders.ShadowReplace;
    /// <summary>The image's side is 1024 divided by this; 0 or less counts as 1.</summary>
    public int downstep { get; set; } = 3;

    public static int SideFor(int downstep) => FullSide / Math.Max(1, downstep);

    protected override void Start()
    {
        _projector = GetComponent<Projector>();
        _lightCamera = GetComponent<Camera3D>();
        if (_projector is null || _lightCamera is null)
        {
            Logger.Warning($"ShadowProjector on '{SceneObject.Name}' needs a projector and a camera beside it; no shadow");
            return;
        }
        int side = SideFor(downstep);
        _shadowTex = RenderTexture.GetTemporary(side, side);
        _shadowTex.FilterMode = FilterMode.Bilinear;

        var cam = _lightCamera;
        cam.CullingMask = LayerMask.GetMask(CasterLayer);
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.TargetTexture = _shadowTex;
        cam.SetReplacementShader(shadowReplaceShader, MeshShaders.RenderTypeTag);

        if (_projector.Material is { } material) material.SetTexture(EffectShaderNames.ShadowTex, _shadowTex.Texture);
        else Logger.Warning($"ShadowProjector on '{SceneObject.Name}': the projector has no material to cast the shadow with");
        _projector.IgnoreLayers |= LayerMask.GetMask(CasterLayer);

        cam.Aspect = _projector.AspectRatio;
        cam.NearClip = _projector.NearClipPlane;
        cam.FarClip = _projector.FarClipPlane;
        cam.FieldOfView = _projector.FieldOfView;
    }

    protected override void OnDestroy()
    {
        if (_shadowTex is null) return;
        if (_lightCamera is { IsAlive: true } cam && ReferenceEquals(cam.TargetTexture, _shadowTex)) cam.TargetTexture = null;
        if (_projector is { IsAlive: true, Material: { } m } && ReferenceEquals(m.GetTexture(EffectShaderNames.ShadowTex), _shadowTex.Texture))
            m.SetTexture(EffectShaderNames.ShadowTex, null);
        RenderTexture.ReleaseTemporary(_shadowTex);
        _shadowTex = null;
    }
}
