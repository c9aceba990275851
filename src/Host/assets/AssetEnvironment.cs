using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// What the asset layer takes from the rest of the host: where bundles lie, the build switches,
/// the built-in resources and the language hook. Each has a working default; start-up and tests
/// replace them.
/// </summary>
public static class AssetEnvironment
{
    /// <summary>The platform folder in packaged paths.</summary>
    public const string PlatformFolder = "android";

    /// <summary>The data folder's bundle directory, ending in "/".</summary>
    public static Func<string> BundleDirectory { get; set; } = DefaultBundleDirectory;

    /// <summary>The packaged bundle directory ("zip/ab/" below the packaged content folder), ending in "/".</summary>
    public static Func<string> StreamingBundleDirectory { get; set; } = DefaultStreamingBundleDirectory;

    /// <summary>Debug build switch.</summary>
    public static Func<bool> DebugMode { get; set; } = () => false;

    /// <summary>Developers' local hotfix mode: packaged loading even in debug builds.</summary>
    public static Func<bool> LocalHotfix { get; set; } = () => false;

    /// <summary>The channel record's application name; null when the record is missing.</summary>
    public static Func<string?> ChannelAppName { get; set; } = () => null;

    /// <summary>Called in debug builds when the channel record is missing; the host shows its quitting tip.</summary>
    public static Action ChannelDataMissing { get; set; } = () => Logger.Error("VFileNotFound: the channel record is missing");

    /// <summary>The built-in resources; none until the host installs them.</summary>
    public static IBuiltinResourceLookup Builtins { get; set; } = NoBuiltinResources.Instance;

    /// <summary>Applies the player's language to a new instance (asset path, instance).</summary>
    public static Action<string, SceneObject>? ApplyLanguage { get; set; }

    /// <summary>Whether bundles are used at all: outside debug builds, or in local hotfix mode.</summary>
    public static bool UsesBundles => !DebugMode() || LocalHotfix();

    /// <summary>Local copy: the bundle name under the data folder's bundle directory.</summary>
    public static string GetEngineBundleLocalPath(string name) => BundleDirectory() + name;

    /// <summary>Packaged copy: the bundle name under the packaged bundle directory.</summary>
    public static string GetEngineBundleStreamingPath(string name) => StreamingBundleDirectory() + name;

    /// <summary>A version-list bundle ("Info_Local" and the like): name + ".assetbundle" in the bundle directory.</summary>
    public static string GetBundleLocalPathByName(string name) => BundleDirectory() + name + ".assetbundle";

    /// <summary>Back to the defaults.</summary>
    public static void Reset()
    {
        BundleDirectory = DefaultBundleDirectory;
        StreamingBundleDirectory = DefaultStreamingBundleDirectory;
        DebugMode = () => false;
        LocalHotfix = () => false;
        ChannelAppName = () => null;
        ChannelDataMissing = () => Logger.Error("VFileNotFound: the channel record is missing");
        Builtins = NoBuiltinResources.Instance;
        ApplyLanguage = null;
    }

    private static Folders? EngineFolders => GameEngine.Current?.Options.Folders;

    private static string DefaultBundleDirectory() =>
        WithSlash(Path.Combine(EngineFolders?.DataRoot ?? AppContext.BaseDirectory, "AssetBundle"));

    private static string DefaultStreamingBundleDirectory() =>
        WithSlash(Path.Combine(EngineFolders?.PackagedContent ?? Path.Combine(AppContext.BaseDirectory, "Content"), PlatformFolder, "zip", "ab"));

    private static string WithSlash(string dir) => dir.Replace('\\', '/').TrimEnd('/') + "/";

    private sealed class NoBuiltinResources : IBuiltinResourceLookup
    {
        public static readonly NoBuiltinResources Instance = new();
        public bool Exists(string path) => false;
        public object? Load(string path) => null;
    }
}
