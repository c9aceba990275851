using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// How a program starts the host on an engine: data folder, the two start scenes, then the splash;
/// the startup state puts the packaged language files in place. The desktop calls it; tests can too.
/// </summary>
public static class HostStart
{
    /// <summary>Loads the splash; <paramref name="language"/> (a code such as "en" or "zh") overrides the stored choice.</summary>
    public static void Start(GameEngine engine, string? language = null, float splashSeconds = 1.5f)
    {
        Util.UseFolders(engine.Folders);
        CommonUtils.FileRootPath = Util.DataPath;
        if (!string.IsNullOrEmpty(language)) StartupScreens.SetLanguage(language);
        HostScenes.Register(engine, StartupScreens.DecorateSplash, splashSeconds, root =>
        {
            // Unpacking a new package resets the preferences; the language asked for must stay.
            if (root.GetComponent<RuvadIrozar>()?.FSM.GetStateByID((uint)GameStateType.AppStartup) is AppStartupState startup)
                startup.ChosenLanguage = language;
            StartupScreens.BuildMainScene(root.Engine);
        });
        // With nothing to watch on the way, the frames up to the root's are not paced; the root sets the game's rate.
        if (splashSeconds <= 0) engine.TargetFrameRate = 0;
        engine.Scenes.LoadScene(HostScenes.SplashSceneName);
    }
}
