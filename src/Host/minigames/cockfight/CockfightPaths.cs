/*
 * Names the fight's assets for both asset sources. They must stay constants because CockfightArt
 * matches several of them as switch patterns.
 */
namespace Tessarin;

/// <summary>The asset paths of the fight, as the game's bundles name them.</summary>
public static class CockfightPaths
{
    public const string FightView = "Assets/ZaDare/Art/Prefabs/ZaDareFightView.prefab";
    /// <summary>
    /// The model id fills {0}. CockfightArt.ModelId holds its own copy of the text around it, so
    /// change both together.
    /// </summary>
    public const string Cock = "Assets/ZaDare/Art/Prefabs/Cocks/Cock_{0}.prefab";
    public const string HpBar = "Assets/ZaDare/Art/Prefabs/UI/HpBar.prefab";
    /// <summary>
    /// CockEffect picks its look from the effects' file names, so renaming one can change its shape
    /// or colour.
    /// </summary>
    public const string RunEffect = "Assets/ZaDare/Art/Effects/Prefab/effect_run.prefab";
    public const string HitEffect = "Assets/ZaDare/Art/Effects/Prefab/effect_hit_02.prefab";
    public const string FinalHitEffect = "Assets/ZaDare/Art/Effects/Prefab/effect_hit_01.prefab";
    public const string HitFallLandEffect = "Assets/ZaDare/Art/Effects/Prefab/effect_HitFallLand.prefab";
    public const string CockSound = "Assets/ZaDare/Art/Audio/cock{0}.mp3";
    public const string HitSound = "Assets/ZaDare/Art/Audio/arenahit{0}.mp3";
    public const string StrikeSound = "Assets/ZaDare/Art/Audio/cock3.mp3";
    public const string CheerSound = "Assets/ZaDare/Art/Audio/arenapeoplecheerup.mp3";
}
