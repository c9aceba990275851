using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The two start scenes: the splash, which loads the main scene "Game" behind its animation,
/// and "Game", whose root object carries <see cref="RuvadIrozar"/> and survives later scene loads.
/// </summary>
public static class HostScenes
{
    public const string SplashSceneName = "Splash";
    public const string SplashObjectName = "Splash";
    public const string RootObjectName = "GameRoot";

    /// <summary>
    /// Registers both scenes. <paramref name="decorateSplash"/> gives the splash object its look;
    /// the animation is a fixed-length one of <paramref name="splashSeconds"/> until skeletal animations exist.
    /// <paramref name="decorateGame"/> adds the main scene's screens once the root exists.
    /// </summary>
    public static void Register(GameEngine engine, Action<SceneObject>? decorateSplash = null, float splashSeconds = 1.5f,
        Action<SceneObject>? decorateGame = null)
    {
        engine.Scenes.Register(SplashSceneName, _ =>
        {
            var splash = new SceneObject(engine, SplashObjectName);
            decorateSplash?.Invoke(splash);
            splash.AddComponent<TimedSplashAnimation>().Seconds = splashSeconds;
            splash.AddComponent<StartGame>();
        });
        engine.Scenes.Register(StartGame.MainSceneName, _ =>
        {
            var root = new SceneObject(engine, RootObjectName);
            root.SurviveSceneLoads();
            // Group downloads are initialised from the start-up and update states.
            root.AddComponent<VersionManager>();
            root.AddComponent<RuvadIrozar>();
            decorateGame?.Invoke(root);
        });
    }
}
