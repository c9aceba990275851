using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The splash: plays its animation once while the main scene "Game" loads in the background,
/// and lets the main scene in only when both the load and the animation are done.
/// </summary>
public sealed class StartGame : Component
{
    public const string MainSceneName = "Game";

    /// <summary>The load progress, 0 to 1, for the splash's display.</summary>
    public float progressValue;

    /// <summary>Set once the animation has played to its end.</summary>
    public bool finishAnim;

    private ISplashAnimation? animation;

    protected override void Start()
    {
        animation = SceneObject.GetComponent<ISplashAnimation>();
        if (animation is null)
        {
            // Without an animation there is nothing to wait for; the game must still start.
            Logger.Warning("StartGame: no splash animation on '" + SceneObject.Name + "', loading " + MainSceneName + " at once");
            finishAnim = true;
        }
        else
        {
            animation.Completed += OnAnimationCompleted;
            animation.PlayOnce();
        }
        StartRoutine(LoadGame());
    }

    protected override void OnDestroy()
    {
        if (animation is not null) animation.Completed -= OnAnimationCompleted;
    }

    private void OnAnimationCompleted() => finishAnim = true;

    private IEnumerator LoadGame()
    {
        var load = Engine.Scenes.LoadSceneAsync(MainSceneName);
        load.AllowSceneActivation = false;
        while (true)
        {
            if (load.IsDone && !finishAnim) yield break;
            progressValue = load.Progress < 0.9f ? load.Progress : 1f;
            if (load.Progress >= 0.9f && finishAnim)
            {
                load.AllowSceneActivation = true;
                // Hiding the splash stops this routine; the load goes on by itself.
                SceneObject.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }
}
