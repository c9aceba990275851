/*
 * Starts path moves and rotate-bys on scene objects and connects their callbacks. The table
 * overloads convert to typed options and pass on to the typed ones, which check the target, build
 * the tween and hand it to Configure for delay, ease, group id and listeners. Stop relies on that
 * shared id to pick out these tweens later. A dead target or an empty path is logged and gives
 * null, so callers must expect null.
 */
namespace Orvenkit.Engine.Tweening;

/// <summary>
/// The path tween engine: starts path moves and rotate-bys from option tables and calls their
/// listeners by method name on the target objects.
/// </summary>
public static class PathTweens
{
    /// <summary>The <see cref="Tween.Id"/> of every tween started here.</summary>
    public static readonly object GroupId = new PathTweenGroup();

    /// <summary>
    /// The table is read before the target is checked, so bad options are logged even when the
    /// target turns out to be dead.
    /// </summary>
    public static PathTween? MoveAlongPath(SceneObject target, IEnumerable<KeyValuePair<string, object?>> table) =>
        MoveAlongPath(target, PathTweenOptions.FromTable(table));

    public static PathTween? MoveAlongPath(SceneObject target, PathTweenOptions options)
    {
        if (!Usable(target, "path move")) return null;
        // The PathTween constructor throws on an empty list; checking first turns that into a log
        // entry and a null result.
        if (options.Path.Count == 0)
        {
            EngineLog.Error($"path move of '{target.Name}' has no points; nothing moves");
            return null;
        }
        // The tween copies the points and settings, so the options may be changed or reused for
        // another object afterwards.
        var tween = new PathTween(TweenEngine.Of(target.Engine), target.Transform, options.Path, options.Time)
        {
            PathType = options.PathType,
            Closed = options.Closed,
            ConstantSpeed = options.ConstantSpeed,
            IsLocal = options.IsLocal,
            FromCurrent = options.FromCurrent,
            OrientToPath = options.OrientToPath,
            LookAhead = options.LookAhead,
        };
        return Configure(tween, target, options);
    }

    public static RotateByTween? RotateBy(SceneObject target, IEnumerable<KeyValuePair<string, object?>> table) =>
        RotateBy(target, PathTweenOptions.FromTable(table));

    public static RotateByTween? RotateBy(SceneObject target, PathTweenOptions options)
    {
        if (!Usable(target, "rotate-by")) return null;
        var tween = new RotateByTween(TweenEngine.Of(target.Engine), target.Transform, options.Amount, options.Time, options.IsLocal);
        return Configure(tween, target, options);
    }

    /// <summary>Stops (without completing) every tween started here on <paramref name="target"/>.</summary>
    public static int Stop(SceneObject? target)
    {
        if (target is null || !target.IsAlive) return 0;
        return TweenEngine.Of(target.Engine).KillTweensOf(target.Transform, GroupId);
    }

    private static T Configure<T>(T tween, SceneObject target, PathTweenOptions options) where T : Tween
    {
        // The ease set here replaces the linear one the PathTween constructor chose.
        tween.SetDelay(options.Delay).SetEase(options.Ease).SetId(GroupId);
        if (options.OnStart is { } start) tween.OnStart(() => Call(start, target));
        if (options.OnUpdate is { } update) tween.OnUpdate(() => Call(update, target));
        if (options.OnComplete is { } complete) tween.OnComplete(() => Call(complete, target));
        return tween;
    }

    /// <summary>
    /// An Action&lt;string&gt; matches neither direct case and goes through DynamicInvoke, which
    /// gets the argument only if the delegate has parameters. The result of Send is dropped, so a
    /// name that no component has passes without a log entry.
    /// </summary>
    private static void Call(PathTweenCallback callback, SceneObject moved)
    {
        switch (callback.Method)
        {
            case Action<object?> a: a(callback.Argument); break;
            case Action a: a(); break;
            case Delegate d: d.DynamicInvoke(d.Method.GetParameters().Length == 0 ? null : [callback.Argument]); break;
            case string name: MessageDispatch.Send(callback.Target ?? moved, name, callback.Argument); break;
        }
    }

    private static bool Usable(SceneObject? target, string what)
    {
        if (target is not null && target.IsAlive) return true;
        EngineLog.Error($"{what} needs a live scene object");
        return false;
    }

    /// <summary>
    /// Carries no state: its one instance serves as an identity, and ToString gives it a readable
    /// name.
    /// </summary>
    private sealed class PathTweenGroup
    {
        public override string ToString() => "path tweens";
    }
}
