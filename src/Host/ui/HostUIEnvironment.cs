using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// What the host's screens take from the rest of the host: the UI root, built-in templates,
/// the channel record, the build switches and the preferences. The defaults are the host's own; tests
/// replace them.
/// </summary>
public static class HostUIEnvironment
{
    /// <summary>The scene object of the UI root, made from "UI/UIRoot" when there is none.</summary>
    public static Func<SceneObject?> UIRoot { get; set; } = DefaultUIRoot;

    /// <summary>
    /// Instantiates the built-in template at a path (path, name, parent): named when a name is
    /// given, under the parent at its origin with unit scale, active, labels in the player's
    /// language. Null, with an error logged, when there is no such template.
    /// </summary>
    public static Func<string, string, SceneObject?, SceneObject?> InstantiateBuiltin { get; set; } = DefaultInstantiateBuiltin;

    /// <summary>The channel record's fields the version label shows; null without a record.</summary>
    public static Func<VersionLabelData?> ChannelRecord { get; set; } = DefaultChannelRecord;

    /// <summary>Developers' local hotfix mode.</summary>
    public static Func<bool> LocalHotfix { get; set; } = DefaultLocalHotfix;

    /// <summary>Debug build switch.</summary>
    public static Func<bool> DebugMode { get; set; } = () => Orvenkit.AppConst.DebugMode;

    public static Func<IPreferenceStore> Preferences { get; set; } = () => PersistentDataMgr.Store;

    public static void Reset()
    {
        UIRoot = DefaultUIRoot;
        InstantiateBuiltin = DefaultInstantiateBuiltin;
        ChannelRecord = DefaultChannelRecord;
        LocalHotfix = DefaultLocalHotfix;
        DebugMode = () => Orvenkit.AppConst.DebugMode;
        Preferences = () => PersistentDataMgr.Store;
    }

    private static bool DefaultLocalHotfix() => Tessarin.LocalHotfix.isLocalHotfix;

    private static SceneObject? DefaultUIRoot()
    {
        if (GameEngine.Current is { } engine) RegisterHostComponents(engine);
        return IMO.UIRoot;
    }

    private static VersionLabelData? DefaultChannelRecord() =>
        AppData.ChannelData is { } c ? new VersionLabelData(c.Version ?? "", c.Branch ?? "", c.Svn, c.ModuleCtl) : null;

    /// <summary>Lets templates name the host's components.</summary>
    public static void RegisterHostComponents(GameEngine engine)
    {
        if (engine.ComponentTypes.Resolve(nameof(TipsView)) is null)
            engine.ComponentTypes.RegisterAssembly(typeof(TipsView).Assembly);
    }

    private static SceneObject? DefaultInstantiateBuiltin(string path, string name, SceneObject? parent)
    {
        if ((parent?.Engine ?? GameEngine.Current) is { } engine) RegisterHostComponents(engine);
        LanguageEnvironment.ConnectResourceManager();
        return ResourceManager.LoadAndInstance(path, name, parent);
    }
}

/// <summary>The channel record's fields shown by the loading view's version label.</summary>
public sealed record VersionLabelData(string Version, string Branch, int Svn, int ModuleCtl);
