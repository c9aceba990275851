using Orvenkit.Engine.Bundles;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The health bars' atlas "HpBarAtlas" (drawn by tools/ArtGen), from the game's bundles at
/// <see cref="AssetPath"/>, registered under its name once read. Without open bundles (the demo,
/// tests) there is none and the bars draw their plain built-in look.
/// </summary>
public static class HpBarArt
{
    public const string AtlasName = "HpBarAtlas";
    public const string AssetPath = "UI/Cockfight/HpBarAtlas";
    public const string Fill = "healthbar_fill";
    public const string Trail = "healthbar_trail";

    /// <summary>The background sprite of fighter <paramref name="index"/> (0 or 1).</summary>
    public static string Background(int index) => "healthbar_" + (index + 1);

    /// <summary>The registered atlas, or the bundled one read and registered now; null without it.</summary>
    public static Atlas? Load()
    {
        if (UIAssets.FindAtlas(AtlasName) is { } loaded) return loaded;
        // Only a game that runs on bundles has one; anywhere else asking would only log.
        if (!AssetEnvironment.UsesBundles || ResourceManager.loadedAssetbundles.Count == 0) return null;
        if (ResourceManager.LoadAsync(AssetPath) is not AtlasAsset asset) return null;
        var atlas = Atlas.FromJson(asset.Json, asset.Texture, AtlasName);
        if (atlas is null)
        {
            Logger.Error("HpBar: the atlas " + AssetPath + " does not read; the bars are drawn plain");
            return null;
        }
        UIAssets.Register(atlas);
        return atlas;
    }
}
