using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Builds the host's start-up screens: the splash scene, and the main scene's UI root with the
/// loading view open on it. The language is chosen (or set) before either is built, so every
/// label shows in it.
/// </summary>
public static class StartupScreens
{
    public const string SplashPath = "Scenes/Splash";
    public const string LoadingPanelName = "Loading";

    /// <summary>Host components known to templates, and the host's atlases and fonts registered.</summary>
    public static void Prepare(GameEngine engine)
    {
        HostUIEnvironment.RegisterHostComponents(engine);
        HostUIAssets.RegisterBuiltins(engine);
        LanguageEnvironment.ConnectResourceManager();
    }

    /// <summary>Stores <paramref name="code"/> as the player's language (a code the supported list lacks is chosen again at first use).</summary>
    public static void SetLanguage(string code) => MultiLanguageUtil.SetPlayerLanguage(code);

    /// <summary>The splash: its own camera and root, a logo that fades in, and the animation that reports its end.</summary>
    public static SplashAnimation? BuildSplash(GameEngine engine, SceneObject? parent = null)
    {
        Prepare(engine);
        UILanguage.Current = MultiLanguageUtil.GetPlayerLanguageShort();
        var splash = HostUIEnvironment.InstantiateBuiltin(SplashPath, "", parent);
        return splash?.GetComponent<SplashAnimation>();
    }

    /// <summary>Gives the splash scene's object its look (the splash template below it); for the splash scene's set-up.</summary>
    public static void DecorateSplash(SceneObject splash) => BuildSplash(splash.Engine, splash);

    /// <summary>
    /// The main scene's UI: the UI root ("UI/UIRoot") and the loading view, opened as the panel
    /// "Loading" as the start-up state opens it. Null when the loading view cannot be made.
    /// </summary>
    public static LoadingView? BuildMainScene(GameEngine engine)
    {
        Prepare(engine);
        UILanguage.Current = MultiLanguageUtil.GetPlayerLanguageShort();
        if (HostUIEnvironment.UIRoot() is null)
        {
            Logger.Error("StartupScreens: no UI root");
            return null;
        }
        var panel = PanelManager.getInstance().CreatePanel(ZidirConst.LoadingViewPath, LoadingPanelName, false);
        return panel?.GetComponent<LoadingView>();
    }
}
