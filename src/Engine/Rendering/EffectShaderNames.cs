namespace Orvenkit.Engine;

/// <summary>
/// Names and properties of the effect shaders every backend offers (the desktop's are in its
/// shader registry). All positions and rectangles are in world units.
/// </summary>
public static class EffectShaderNames
{
    /// <summary>Discards fragments outside <see cref="PanelClipArea"/>.</summary>
    public const string PanelClip = "Orvenkit/PanelClip";
    /// <summary>Vector (left, right, bottom, top).</summary>
    public const string PanelClipArea = "_WorldPanelClipArea";

    /// <summary>Discards fragments outside <see cref="ParticleClipArea"/>; for particles inside clipped panels.</summary>
    public const string ParticleClip = "Orvenkit/ParticleClip";
    /// <summary>Vector (left, bottom, right, top): not the panel clip's order.</summary>
    public const string ParticleClipArea = "_Area";

    /// <summary>Averages four taps of the texture at <see cref="TapOffsets01"/> and <see cref="TapOffsets23"/> (in texels).</summary>
    public const string FourTapBlur = "Orvenkit/FourTapBlur";
    public const string TapOffsets01 = "_TapOffsets01";
    public const string TapOffsets23 = "_TapOffsets23";

    /// <summary>Dims the colour by up to <see cref="FlickerRange"/> (0 to 1), changing twenty times a second.</summary>
    public const string Flicker = "Orvenkit/Flicker";
    public const string FlickerRange = "_Range";

    /// <summary>
    /// Replacement shader of a shadow's light camera: every mesh whose shader's "RenderType" is "Opaque"
    /// draws as a black silhouette with full alpha. Drawn by the software rasterizer, like the projector's.
    /// </summary>
    public const string ShadowReplace = "Orvenkit/ShadowReplace";
    /// <summary>A projector's material: darkens what it falls on by the alpha of <see cref="ShadowTex"/>, times <see cref="ShadowStrength"/>.</summary>
    public const string ShadowProjector = "Orvenkit/ShadowProjector";
    public const string ShadowTex = "_ShadowTex";
    /// <summary>0 to 1; <see cref="DefaultShadowStrength"/> when the material does not set it.</summary>
    public const string ShadowStrength = "_ShadowStrength";
    public const float DefaultShadowStrength = 0.5f;
}
