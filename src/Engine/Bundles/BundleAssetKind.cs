namespace Orvenkit.Engine.Bundles;

/// <summary>What the bytes of a bundle entry are and what loading them gives.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Template JSON; loads as a <see cref="Template"/>.</summary>
    Template = 1,
    /// <summary>PNG or JPEG bytes; loads as a <see cref="Texture2D"/>.</summary>
    Texture = 2,
    /// <summary>Atlas JSON with its PNG or JPEG texture as the second range; loads as an <see cref="AtlasAsset"/>.</summary>
    Atlas = 3,
    /// <summary>Any text or bytes; loads as a <see cref="TextResource"/>.</summary>
    Text = 4,
    /// <summary>16-bit PCM RIFF WAVE bytes; loads as an <see cref="AudioClip"/>.</summary>
    Audio = 5,
    /// <summary>A bundle manifest as JSON; loads as a <see cref="BundleManifest"/>.</summary>
    Manifest = 6,
}
