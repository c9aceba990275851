using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Runs every tween of one engine: frame and unscaled tweens on the frame update, fixed-step
/// tweens on each fixed step. A tween first moves on the pass after the one it was made in.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _pass = new();
    private Random _random = new();

    public TweenEngine(GameEngine engine)
    {
        GameEngine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>The engine's tween engine, added as a frame system on first use.</summary>
    public static TweenEngine Of(GameEngine engine)
    {
        var tweens = engine.GetSystem<TweenEngine>();
        if (tweens is null)
        {
            tweens = new TweenEngine(engine);
            engine.AddSystem(tweens);
        }
        return tweens;
    }

    public GameEngine GameEngine { get; }
    /// <summary>The ease of new tweens (sequences are always linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    public TweenClock DefaultClock { get; set; } = TweenClock.Frame;

    /// <summary>The generator of shakes that are given no seed of their own.</summary>
    public Random Random => _random;
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    /// <summary>Tweens the engine drives directly (not those inside sequences) that are not killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Register(Tween tween)
    {
        var time = GameEngine.Time;
        tween.BornFrame = time.FrameCount;
        tween.BornFixedStep = time.InFixedStep ? GameEngine.FixedStepCount : -1;
        _tweens.Add(tween);
    }

    void IFrameSystem.Update() => Step(fixedStep: false);

    void IFrameSystem.FixedStep() => Step(fixedStep: true);

    private void Step(bool fixedStep)
    {
        var time = GameEngine.Time;
        long fixedCount = GameEngine.FixedStepCount;
        _pass.Clear();
        _pass.AddRange(_tweens);
        foreach (var t in _pass)
        {
            if (!t.IsActive || t.Parent is not null) continue;
            if (fixedStep)
            {
                if (t.Clock != TweenClock.FixedStep || t.BornFixedStep == fixedCount) continue;
                t.Advance(time.FixedDeltaTime);
            }
            else
            {
                if (t.Clock == TweenClock.FixedStep || t.BornFrame == time.FrameCount) continue;
                t.Advance(t.Clock == TweenClock.Unscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime);
            }
        }
        _pass.Clear();
        _tweens.RemoveAll(t => !t.IsActive || t.Parent is not null);
    }

    /// <summary>
    /// Kills the tweens whose target is <paramref name="target"/> (not sequences, nor tweens inside
    /// them). Unless <paramref name="complete"/>, they stay where they are and raise no complete.
    /// </summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens of <paramref name="target"/> tagged with <paramref name="id"/>.</summary>
    public int KillTweensOf(object target, object id, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target) || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && t.Parent is null) t.Kill(complete);
    }

    /// <summary>The live tweens driven directly whose target is <paramref name="target"/>.</summary>
    public List<Tween> TweensOf(object target)
    {
        var list = new List<Tween>();
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target)) list.Add(t);
        return list;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target) && t.IsPlaying) return true;
        return false;
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(this, getter, setter, end, duration, Lerps.Float, Lerps.Add);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(this, getter, setter, end, duration, Lerps.Vector, Lerps.Add);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(this, getter, setter, end, duration, Lerps.Color, Lerps.Add);

    public Sequence Sequence() => new(this);
}

/// <summary>Shortcuts from the engine to its tweens.</summary>
public static class GameEngineTweens
{
    public static TweenEngine Tweens(this GameEngine engine) => TweenEngine.Of(engine);
}
