using Orvenkit.Engine;

namespace Tessarin;

public static class SceneUtils
{
    /// <summary>Replaces the current scene by the named one (at the end of the frame when called inside one).</summary>
    public static void LoadScene(string scneneName)
    {
        if (GameEngine.Current is { } engine) engine.Scenes.LoadScene(scneneName);
        else Logger.Error("SceneUtils.LoadScene: no engine for " + scneneName);
    }
}
