using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// What the host's screens take from the rest of the host: the UI root, built-in templates,
/// quitting, the channel record and the preferences. Each has a working default; the root
/// component and tests replace them.
/// </summary>
public static class HostUIEnvironment
{
    public const string UIRootPath = "UI/UIRoot";

    /// <summary>The scene object of the UI root, made from "UI/UIRoot" when there is none.</summary>
    public static Func<SceneObject?> UIRoot { get; set; } = DefaultUIRoot;

    /// <summary>
    /// Instantiates the built-in template at a path (path, name, parent): named when a name is
    /// given, under the parent at its origin with unit scale, active, labels in the player's
    /// language. Null, with an error logged, when there is no such template.
    /// </summary>
    public static Func<string, string, SceneObject?, SceneObject?> InstantiateBuiltin { get; set; } = DefaultInstantiateBuiltin;

    /// <summary>Ends the application.</summary>
    public static Action QuitApplication { get; set; } = DefaultQuit;

    /// <summary>The channel record's fields the version label shows; null without a record.</summary>
    public static Func<VersionLabelData?> ChannelRecord { get; set; } = () => null;

    /// <summary>Developers' local hotfix mode.</summary>
    public static Func<bool> LocalHotfix { get; set; } = () => false;

    /// <summary>Debug build switch.</summary>
    public static Func<bool> DebugMode { get; set; } = () => Orvenkit.AppConst.DebugMode;

    public static Func<IPreferenceStore> Preferences { get; set; } = () => LanguageEnvironment.Preferences();

    public static void Reset()
    {
        UIRoot = DefaultUIRoot;
        InstantiateBuiltin = DefaultInstantiateBuiltin;
        QuitApplication = DefaultQuit;
        ChannelRecord = () => null;
        LocalHotfix = () => false;
        DebugMode = () => Orvenkit.AppConst.DebugMode;
        Preferences = () => LanguageEnvironment.Preferences();
    }

    private static void DefaultQuit()
    {
        Logger.Warning("QuitApplication");
        GameEngine.Current?.Quit();
    }

    private static SceneObject? DefaultUIRoot()
    {
        var engine = GameEngine.Current;
        if (engine is null) return null;
        if (Orvenkit.Engine.UI.UIRoot.Find(engine) is { } live) return live.SceneObject;
        return InstantiateBuiltin(UIRootPath, "", null);
    }

    /// <summary>Lets templates name the host's components.</summary>
    public static void RegisterHostComponents(GameEngine engine)
    {
        if (engine.ComponentTypes.Resolve(nameof(TipsView)) is null)
            engine.ComponentTypes.RegisterAssembly(typeof(TipsView).Assembly);
    }

    private static SceneObject? DefaultInstantiateBuiltin(string path, string name, SceneObject? parent)
    {
        var engine = parent?.Engine ?? GameEngine.Current;
        if (engine is not null) RegisterHostComponents(engine);
        if (engine?.Resources.Exists(path) != true || engine.Resources.Load<Template>(path) is not { } template)
        {
            Logger.Error(string.Format("[ResourceManager.LoadAndInstance] the game(path = {0}) is null! ", path));
            return null;
        }
        var instance = template.Instantiate(engine, parent);
        if (!string.IsNullOrEmpty(name)) instance.Name = name;
        if (parent is not null)
        {
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalScale = Vector3.One;
        }
        instance.SetActive(true);
        return MultiLanguageUtil.ChangeSceneObjectLanuage(path, instance, MultiLanguageUtil.GetPlayerLanguageShort());
    }
}

/// <summary>The channel record's fields shown by the loading view's version label.</summary>
public sealed record VersionLabelData(string Version, string Branch, int Svn, int ModuleCtl);
