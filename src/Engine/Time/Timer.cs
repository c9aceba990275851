namespace Orvenkit.Engine;

/// <summary>One pending call of a <see cref="Timer"/>; killing it keeps the call from running.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(double due, Action callBack)
    {
        Due = due;
        CallBack = callBack;
    }

    /// <summary>The scaled engine time at which it runs.</summary>
    public double Due { get; }
    internal Action CallBack { get; }
    public bool IsPending { get; internal set; } = true;

    public void Kill() => IsPending = false;
}

/// <summary>
/// Runs calls after seconds of scaled game time, checked once per frame: a time scale of 0
/// holds them, a time scale of 10 brings them ten times sooner. Lives on the scene object "Timer",
/// found or made by <see cref="Instance"/>; once that object is destroyed there is no timer any more.
/// </summary>
public sealed class Timer : Component
{
    private static Timer? s_instance;
    private static GameEngine? s_destroyedIn;
    private readonly List<TimerHandle> _pending = new();

    /// <summary>The timer of the current engine; null after its object was destroyed.</summary>
    public static Timer? Instance => GameEngine.Current is { } engine ? Of(engine) : null;

    /// <summary>The timer of <paramref name="engine"/>; null after its object was destroyed.</summary>
    public static Timer? Of(GameEngine engine)
    {
        if (s_instance is { IsAlive: true } live && ReferenceEquals(live.Engine, engine)) return live;
        if (ReferenceEquals(s_destroyedIn, engine)) return null;
        s_instance = engine.FindFirst<Timer>();
        if (s_instance is null)
        {
            var holder = new SceneObject(engine, "Timer");
            s_instance = holder.AddComponent<Timer>();
            holder.SurviveSceneLoads();
        }
        return s_instance;
    }

    public int PendingCount => _pending.Count(h => h.IsPending);

    /// <summary>Runs <paramref name="callBack"/> after <paramref name="time"/> scaled seconds; null when there is no timer.</summary>
    public static TimerHandle? SetTimer(float time, Action callBack) => SetTimer(GameEngine.Current, time, callBack);

    internal static TimerHandle? SetTimer(GameEngine? engine, float time, Action callBack)
    {
        if (callBack is null)
        {
            EngineLog.Error("Timer.SetTimer: no call back");
            return null;
        }
        var timer = engine is null ? null : Of(engine);
        if (timer is null)
        {
            EngineLog.Error("Timer.SetTimer: the Timer object is gone; nothing was scheduled");
            return null;
        }
        return timer.Add(time, callBack);
    }

    private TimerHandle Add(float time, Action callBack)
    {
        float wait = float.IsFinite(time) ? MathF.Max(0f, time) : 0f;
        var handle = new TimerHandle(Engine.Time.Time + wait, callBack);
        _pending.Add(handle);
        return handle;
    }

    protected internal override void Update()
    {
        double now = Engine.Time.Time;
        // Due calls in the order they fall due; one added by a call waits for the next frame.
        var due = _pending.Where(h => h.IsPending && h.Due <= now + 1e-6).OrderBy(h => h.Due).ToList();
        foreach (var h in due)
        {
            if (!h.IsPending) continue;
            h.IsPending = false;
            try { h.CallBack(); }
            catch (Exception e) { EngineLog.Error($"timer call failed: {e}"); }
        }
        _pending.RemoveAll(h => !h.IsPending);
    }

    protected internal override void OnDestroy()
    {
        foreach (var h in _pending) h.IsPending = false;
        _pending.Clear();
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
            s_destroyedIn = Engine;
        }
    }
}

/// <summary>Timers filed under the object they belong to, so that object can stop them all at once.</summary>
public static class TimerExtensions
{
    private static readonly Dictionary<object, List<TimerHandle>> s_timers = new(ReferenceEqualityComparer.Instance);

    public static TimerHandle? SetTimer(this object target, float time, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A scene object's timers run in its own engine, whichever engine is current.
        var engine = target is EngineObject { IsAlive: true } o ? o.Engine : GameEngine.Current;
        var handle = Timer.SetTimer(engine, time, callBack);
        if (handle is null) return null;
        if (!s_timers.TryGetValue(target, out var list)) s_timers[target] = list = new();
        // Forget the ones that already ran, so a long-lived target's list stays short.
        list.RemoveAll(h => !h.IsPending);
        list.Add(handle);
        return handle;
    }

    /// <summary>Stops every timer filed under <paramref name="target"/> and forgets the entry.</summary>
    public static void KiilAllTimer(this object target)
    {
        if (target is null || !s_timers.Remove(target, out var list)) return;
        foreach (var h in list) h.Kill();
    }

    /// <summary>Timers of <paramref name="target"/> that have not run yet.</summary>
    public static int PendingTimers(object target) =>
        s_timers.TryGetValue(target, out var list) ? list.Count(h => h.IsPending) : 0;
}
