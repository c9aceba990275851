using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The splash's animation: the target fades and grows in and holds while the skeleton, if any,
/// plays its configured animation once on track 0; the end is reported once, when both are done,
/// on unscaled time. It plays when started, and again from the start when the splash asks it to.
/// </summary>
public sealed class SplashAnimation : Component, ISplashAnimation
{
    private float _time;
    private bool _playing;

    /// <summary>The object that moves; this object when not set.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The skeleton whose configured animation plays once with the fade; none when not set.</summary>
    public SkeletonAnimation? Skeleton { get; set; }

    /// <summary>Seconds of fading and growing in.</summary>
    public float FadeIn { get; set; } = 0.6f;

    /// <summary>Seconds the whole animation lasts.</summary>
    public float Duration { get; set; } = 1.5f;

    public float StartScale { get; set; } = 0.7f;

    public bool PlayOnStart { get; set; } = true;

    public bool IsPlaying => _playing;
    public bool IsComplete { get; private set; }

    /// <summary>Raised once, when the animation has played to its end.</summary>
    public event Action? Completed;

    /// <summary>Plays from the start, once.</summary>
    public void PlayOnce()
    {
        _time = 0;
        _playing = true;
        IsComplete = false;
        _skeletonEntry = Skeleton is { IsAlive: true, AnimationName: { Length: > 0 } name } s ? s.State?.SetAnimation(0, name, false) : null;
        Apply(0);
    }

    private TrackEntry? _skeletonEntry;

    protected override void Start()
    {
        if (PlayOnStart && !_playing && !IsComplete) PlayOnce();
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Engine.Time.UnscaledDeltaTime;
        Apply(_time);
        if (_time < Duration || _skeletonEntry is { IsComplete: false, HasEnded: false }) return;
        _playing = false;
        IsComplete = true;
        try { Completed?.Invoke(); }
        catch (Exception e) { Logger.Error("splash animation completion failed: " + e); }
    }

    private void Apply(float time)
    {
        var target = Target ?? SceneObject;
        if (!target.IsAlive) return;
        float t = FadeIn > 0 ? Math.Clamp(time / FadeIn, 0f, 1f) : 1f;
        float eased = 1f - (1f - t) * (1f - t);
        float s = StartScale + (1f - StartScale) * eased;
        target.Transform.LocalScale = new Vector3(s, s, 1f);
        foreach (var w in target.GetComponents<Widget>()) w.Alpha = eased;
    }
}
