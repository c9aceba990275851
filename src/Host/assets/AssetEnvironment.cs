using Orvenkit;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// What the asset layer takes from host parts that plug in later: the local hotfix switch, the
/// channel record's application name, the missing-record tip and the language of new instances.
/// Each has a working default; start-up replaces them, tests too.
/// </summary>
public static class AssetEnvironment
{
    /// <summary>Developers' local hotfix mode: packaged loading even in debug builds.</summary>
    public static Func<bool> LocalHotfix { get; set; } = () => false;

    /// <summary>The channel record's application name; null when the record is missing.</summary>
    public static Func<string?> ChannelAppName { get; set; } = () => null;

    /// <summary>Called in debug builds when the channel record is missing; the host shows its quitting tip "VFileNotFound".</summary>
    public static Action ChannelDataMissing { get; set; } = DefaultChannelDataMissing;

    /// <summary>Applies the player's language to a new instance (asset path, instance).</summary>
    public static Action<string, SceneObject>? ApplyLanguage { get; set; }

    /// <summary>Whether bundles are used at all: outside debug builds, or in local hotfix mode.</summary>
    public static bool UsesBundles => !AppConst.DebugMode || LocalHotfix();

    /// <summary>The built-in resources of the running engine.</summary>
    public static BuiltinResources? Builtins => GameEngine.Current?.Resources;

    public static void Reset()
    {
        LocalHotfix = () => false;
        ChannelAppName = () => null;
        ChannelDataMissing = DefaultChannelDataMissing;
        ApplyLanguage = null;
    }

    private static void DefaultChannelDataMissing() => Logger.Error("VFileNotFound: the channel record is missing");
}
