namespace Orvenkit.Engine.Tweening;

/// <summary>Chained settings and callbacks of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease, float overshoot = float.NaN, float period = 0f) where T : Tween
    {
        tween.Ease = ease;
        tween.Curve = null;
        tween.Overshoot = overshoot;
        tween.Period = period;
        return tween;
    }

    /// <summary>By name, as <see cref="Easing.EaseByName"/> reads it.</summary>
    public static T SetEase<T>(this T tween, string? easeName) where T : Tween => tween.SetEase(Easing.EaseByName(easeName));

    public static T SetEase<T>(this T tween, KeyframeCurve curve) where T : Tween
    {
        tween.Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Number of passes (-1 forever) and how each pass follows the previous one.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.Parent is not null && loops < 0)
        {
            EngineLog.Warning("a tween inside a sequence cannot loop forever; it plays once");
            loops = 1;
        }
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.IsRelative = relative;
        return tween;
    }

    public static T SetClock<T>(this T tween, TweenClock clock) where T : Tween
    {
        tween.Clock = clock;
        return tween;
    }

    /// <summary>Runs on real time, ignoring the engine's time scale.</summary>
    public static T SetUnscaled<T>(this T tween) where T : Tween => tween.SetClock(TweenClock.Unscaled);

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Raised once, when the delay has passed and the start values are read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.Started += callback;
        return tween;
    }

    /// <summary>Raised after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.Updated += callback;
        return tween;
    }

    /// <summary>Raised when the last pass ends (each time, for a tween that is restarted).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.Completed += callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.Killed += callback;
        return tween;
    }
}
