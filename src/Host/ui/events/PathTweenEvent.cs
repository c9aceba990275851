using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Relays the path tween engine's start, update and complete calls (made by method name on the
/// moved object) to three callbacks; the event binding hooks the scripts to them.
/// </summary>
public sealed class PathTweenEvent : Component
{
    public const string OnStartEvent = "PathTweenOnStart";
    public const string OnUpdateEvent = "PathTweenOnUpdate";
    public const string OnCompleteEvent = "PathTweenOnComplete";

    public Action<SceneObject>? onStart;
    public Action<SceneObject>? onUpdate;
    public Action<SceneObject>? onComplete;

    public void OnStart(SceneObject go) => onStart?.Invoke(go);

    public void OnUpdate(SceneObject go) => onUpdate?.Invoke(go);

    public void OnComplete(SceneObject go) => onComplete?.Invoke(go);
}
