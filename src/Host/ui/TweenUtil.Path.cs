using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

// Moves of the path tween engine: points gathered beforehand, listeners called by name on the moved object.
public static partial class TweenUtil
{
    /// <summary>The points of the next path move; only <see cref="ClearPathTweenPoint"/> empties it.</summary>
    public static readonly List<Vector3> path = new();

    public static void AddPathTweenPoint(Vector3 point) => path.Add(point);

    public static void ClearPathTweenPoint() => path.Clear();

    /// <summary>Moves the object along the points gathered so far (copied now); no points is a warning and no move.</summary>
    public static void AddPathTweenMove(SceneObject moveObject, float duration, float delayTime, bool isLocal, string itEaseTypeStr,
        bool addOnStartEvent, bool addOnUpdateEvent, bool addOnCompleteEvent)
    {
        if (!Alive(moveObject, nameof(AddPathTweenMove))) return;
        if (path.Count == 0)
        {
            Logger.Warning($"[TweenUtil.AddPathTweenMove] no path points for '{moveObject.Name}'; add them first");
            return;
        }
        var args = PathTweenArgs(moveObject, duration, delayTime, isLocal, itEaseTypeStr, addOnStartEvent, addOnUpdateEvent, addOnCompleteEvent);
        args[PathTweenKeys.Path] = path.ToArray();
        PathTweens.MoveAlongPath(moveObject, args);
    }

    /// <summary>Turns the object by <paramref name="amount"/> degrees per axis.</summary>
    public static void AddPathTweenRotateAdd(SceneObject moveObject, float duration, float delayTime, bool isLocal, Vector3 amount, string itEaseTypeStr,
        bool addOnStartEvent, bool addOnUpdateEvent, bool addOnCompleteEvent)
    {
        if (!Alive(moveObject, nameof(AddPathTweenRotateAdd))) return;
        var args = PathTweenArgs(moveObject, duration, delayTime, isLocal, itEaseTypeStr, addOnStartEvent, addOnUpdateEvent, addOnCompleteEvent);
        args[PathTweenKeys.Amount] = amount;
        PathTweens.RotateBy(moveObject, args);
    }

    /// <summary>Stops every path-engine tween on the object.</summary>
    public static void PathTweenStop(SceneObject target)
    {
        if (Alive(target, nameof(PathTweenStop))) PathTweens.Stop(target);
    }

    /// <summary>The engine's option table both moves share; an empty ease name is "linear".</summary>
    public static Dictionary<string, object?> PathTweenArgs(SceneObject moved, float duration, float delayTime, bool isLocal, string? easeType,
        bool onStart, bool onUpdate, bool onComplete)
    {
        var args = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [PathTweenKeys.EaseType] = string.IsNullOrEmpty(easeType) ? "linear" : easeType,
            [PathTweenKeys.Time] = duration,
            [PathTweenKeys.Delay] = delayTime,
            [PathTweenKeys.IsLocal] = isLocal,
        };
        if (onStart) Listener(args, PathTweenKeys.OnStart, "OnStart", PathTweenKeys.OnStartTarget, PathTweenKeys.OnStartParams, moved);
        if (onUpdate) Listener(args, PathTweenKeys.OnUpdate, "OnUpdate", PathTweenKeys.OnUpdateTarget, PathTweenKeys.OnUpdateParams, moved);
        if (onComplete) Listener(args, PathTweenKeys.OnComplete, "OnComplete", PathTweenKeys.OnCompleteTarget, PathTweenKeys.OnCompleteParams, moved);
        return args;
    }

    private static void Listener(Dictionary<string, object?> args, string key, string method, string targetKey, string paramsKey, SceneObject moved)
    {
        args[key] = method;
        args[targetKey] = moved;
        args[paramsKey] = moved;
    }
}
