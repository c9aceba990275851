namespace Orvenkit.Engine.Tweening;

/// <summary>
/// A value animated over time: duration, delay, ease, loops and callbacks. A tween runs on
/// its <see cref="TweenEngine"/> from the frame after it was made, or inside a <see cref="Sequence"/>.
/// Start values are read when the delay has passed, so a relative tween moves from wherever
/// its target is by then.
/// </summary>
public abstract class Tween
{
    // Frame times are floats summed in doubles; this absorbs their rounding at the end.
    private const double EndTolerance = 1e-6;

    private double _time;
    private bool _started;
    private bool _playing = true;
    private float _duration;

    protected Tween(TweenEngine engine, object? target, float duration)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Target = target;
        _duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        Ease = engine.DefaultEase;
        Clock = engine.DefaultClock;
        engine.Register(this);
    }

    public TweenEngine Engine { get; }
    /// <summary>What the tween animates; <see cref="TweenEngine.KillTweensOf"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }
    /// <summary>A free tag to find or stop a group of tweens.</summary>
    public object? Id { get; internal set; }
    /// <summary>Seconds of one pass, without the delay.</summary>
    public float Duration { get => _duration; protected set => _duration = MathF.Max(0f, value); }
    public float Delay { get; internal set; }
    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; }
    /// <summary>When set, shapes the tween instead of <see cref="Ease"/>.</summary>
    public KeyframeCurve? Curve { get; internal set; }
    /// <summary>Back overshoot, elastic amplitude or flash count; NaN takes the ease's default.</summary>
    public float Overshoot { get; internal set; } = float.NaN;
    public float Period { get; internal set; }
    public TweenClock Clock { get; internal set; }
    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; internal set; }
    /// <summary>Killed as soon as it completes (the default); otherwise it stays and can restart.</summary>
    public bool AutoKill { get; internal set; } = true;
    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying => IsActive && _playing && !IsComplete && Parent is null;
    public bool IsComplete { get; private set; }
    public bool HasStarted => _started;
    /// <summary>Seconds run so far, the delay included.</summary>
    public double Elapsed => _time;
    /// <summary>Delay plus all passes; infinite for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)_duration * Loops;

    internal int BornFrame;
    internal long BornFixedStep;

    public event Action? Started;
    public event Action? Updated;
    public event Action? Completed;
    public event Action? Killed;

    public void Play()
    {
        if (IsActive && Parent is null) _playing = true;
    }

    public void Pause()
    {
        if (IsActive && Parent is null) _playing = false;
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null) return;
        ResetToStart();
        _playing = true;
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind()
    {
        if (!IsActive || Parent is not null) return;
        ResetToStart();
        _playing = false;
    }

    /// <summary>Jumps to the end (of the first pass when looping forever) and raises complete.</summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null || IsComplete) return;
        Render(0, true, finish: true);
        if (IsActive && IsComplete && AutoKill) Kill();
    }

    /// <summary>Stops the tween for good where it is, or at its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null)
        {
            EngineLog.Warning("a tween inside a sequence stops with its sequence");
            return;
        }
        if (complete && !IsComplete)
        {
            Render(0, true, finish: true);
            if (!IsActive) return;
        }
        MarkKilled();
    }

    internal void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        _playing = false;
        Raise(Killed, "kill");
        OnKilled();
    }

    /// <summary>One tick of the engine for a tween it drives directly.</summary>
    internal void Advance(double delta)
    {
        if (!IsActive || !_playing || IsComplete || Parent is not null) return;
        if (Target is EngineObject o && !o.IsAlive)
        {
            // The object went away: stop quietly rather than write to a dead transform.
            MarkKilled();
            return;
        }
        Render(_time + delta, true);
        if (IsActive && IsComplete && AutoKill) Kill();
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds from its start, delay included.</summary>
    internal void Render(double time, bool callbacks, bool finish = false)
    {
        double full = FullDuration;
        if (finish) time = Loops < 0 ? Delay + (double)_duration : full;
        time = Math.Clamp(time, 0, full);
        double previous = _time;
        _time = time;

        bool inDelay = time < Delay || (time <= Delay && _duration > 0 && !finish);
        if (inDelay)
        {
            // Back inside the delay (a sequence running backwards): show the start.
            if (_started && time < previous) ResetValues();
            IsComplete = false;
            return;
        }
        if (!_started)
        {
            _started = true;
            CaptureStart();
            if (callbacks) Raise(Started, "start");
            if (!IsActive) return;
        }

        bool done = finish || (Loops > 0 && time >= full - EndTolerance);
        int loop;
        double frac;
        if (done)
        {
            loop = Math.Max(0, Loops - 1);
            frac = 1;
        }
        else if (_duration <= 0)
        {
            loop = 0;
            frac = 1;
        }
        else
        {
            double passes = (time - Delay) / _duration;
            loop = (int)Math.Floor(passes);
            frac = passes - loop;
            if (Loops > 0 && loop >= Loops) { loop = Loops - 1; frac = 1; }
        }

        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1 - frac;
        float eased = EaseAt((float)frac);
        double progress = LoopType == LoopType.Incremental ? loop + eased : eased;
        ApplyFrame(progress, loop, callbacks);
        if (!IsActive) return;
        if (callbacks) Raise(Updated, "update");
        if (!IsActive) return;

        if (!done) IsComplete = false;
        else if (!IsComplete)
        {
            IsComplete = true;
            if (callbacks) Raise(Completed, "complete");
        }
    }

    internal void ResetToStart()
    {
        if (_started) ResetValues();
        _time = 0;
        IsComplete = false;
    }

    protected float EaseAt(float t) =>
        Curve is not null ? Curve.EvaluateNormalized(t) : Easing.Evaluate(Ease, t, Overshoot, Period);

    /// <summary>Reads the start values, once, when the delay has passed.</summary>
    protected abstract void CaptureStart();

    /// <summary>Shows the value at <paramref name="progress"/>: 0 start, 1 end, beyond for overshoots and incremental loops.</summary>
    protected abstract void Apply(double progress);

    protected virtual void ApplyFrame(double progress, int loop, bool callbacks) => Apply(progress);

    /// <summary>Puts the start values back.</summary>
    protected virtual void ResetValues() => ApplyFrame(EaseAt(0f), 0, false);

    protected virtual void OnKilled() { }

    internal static void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Error($"tween {what} callback failed: {e}"); }
        }
    }
}
