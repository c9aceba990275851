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
}
