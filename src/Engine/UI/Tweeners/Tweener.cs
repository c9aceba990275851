using Orvenkit.Engine.Tweening;

namespace Orvenkit.Engine.UI;

/// <summary>How a tweener goes on after reaching its end.</summary>
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// A component that animates one property of its object from a start to an end value while it
/// is enabled: after <see cref="Delay"/> it runs <see cref="Duration"/> seconds, shaped by an ease
/// (or a curve over 0..1), once, looping or back and forth. Played once, it disables itself at
/// the end and calls <see cref="Finished"/>. UI tweeners run on real time by default, so
/// they keep moving while the game's time scale is 0.
/// </summary>
public abstract class Tweener : Component
{
    private float _duration = 1f;
    private float _progress;
    private float _direction = 1f;
    private float _delayLeft;
    private bool _started;

    /// <summary>Seconds from start to end; 0 jumps to the end.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Seconds to wait after being started before moving.</summary>
    public float Delay { get; set; }
    public TweenStyle Style { get; set; }
    public Ease Ease { get; set; } = Ease.Linear;
    /// <summary>When set, shapes the tween instead of <see cref="Ease"/>; read over its time span as 0 to 1.</summary>
    public KeyframeCurve? Curve { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    /// <summary>Called when a tween played once reaches its end (either way).</summary>
    public CallbackList Finished { get; } = new();

    /// <summary>Where the tween is, 0 (start) to 1 (end), before the ease.</summary>
    public float Progress => _progress;
    public bool IsForward => _direction > 0;

    /// <summary>Starts (again) toward the end, or toward the start when <paramref name="forward"/> is false.</summary>
    public void Play(bool forward = true)
    {
        _direction = forward ? 1f : -1f;
        Enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Turns the direction around and plays.</summary>
    public void Toggle() => Play(!IsForward);

    /// <summary>Back to the start of the current direction, delay included, and shows it.</summary>
    public void Rewind()
    {
        _started = false;
        _progress = IsForward ? 0f : 1f;
        ShowAt(_progress, false);
    }

    /// <summary>Shows the end value at once and stops, without calling the finished list.</summary>
    public void JumpToEnd()
    {
        _progress = 1f;
        ShowAt(1f, true);
        Enabled = false;
    }

    /// <summary>Shows the value at <paramref name="progress"/> (0 to 1), eased.</summary>
    public void ShowAt(float progress, bool isFinished)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        float eased = Curve is { } curve ? curve.EvaluateNormalized(progress) : Easing.Evaluate(Ease, progress);
        OnUpdate(eased, isFinished);
    }

    /// <summary>Applies the value at eased position <paramref name="t"/> (may leave 0..1 for overshooting eases).</summary>
    protected abstract void OnUpdate(float t, bool isFinished);

    /// <summary>Makes the current property value the start value.</summary>
    public abstract void StartFromCurrent();

    /// <summary>Makes the current property value the end value.</summary>
    public abstract void EndAtCurrent();

    protected internal override void Update()
    {
        float dt = IgnoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (!_started)
        {
            _started = true;
            _delayLeft = Delay;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // The part of the frame past the delay already counts.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        if (_duration <= 0f || Style == TweenStyle.Once)
        {
            _progress = _duration <= 0f ? (IsForward ? 1f : 0f) : _progress + _direction * dt / _duration;
            if (_progress is > 0f and < 1f)
            {
                ShowAt(_progress, false);
                return;
            }
            _progress = Math.Clamp(_progress, 0f, 1f);
            ShowAt(_progress, true);
            Enabled = false;
            Finished.Invoke();
            return;
        }
        _progress += _direction * dt / _duration;
        if (Style == TweenStyle.Loop)
        {
            _progress -= MathF.Floor(_progress);
        }
        else
        {
            // Reflect off each end, turning round every time.
            while (_progress > 1f || _progress < 0f)
            {
                _progress = _progress > 1f ? 2f - _progress : -_progress;
                _direction = -_direction;
            }
        }
        ShowAt(_progress, false);
    }

    /// <summary>
    /// The object's tweener of type T, added when missing, set to run from the start over
    /// <paramref name="duration"/> seconds after <paramref name="delay"/>, and enabled. A duration
    /// of 0 shows the end at once.
    /// </summary>
    protected static T Prepare<T>(SceneObject target, float duration, float delay) where T : Tweener, new()
    {
        var t = target.GetComponent<T>() ?? target.AddComponent<T>();
        t.Duration = duration;
        t.Delay = delay;
        t._progress = 0f;
        t._direction = 1f;
        t._started = false;
        return t;
    }

    protected static T Launch<T>(T t) where T : Tweener
    {
        if (t._duration <= 0f && t.Delay <= 0f)
        {
            t._progress = 1f;
            t.ShowAt(1f, true);
            t.Enabled = false;
            t.Finished.Invoke();
            return t;
        }
        t.Enabled = true;
        return t;
    }
}
