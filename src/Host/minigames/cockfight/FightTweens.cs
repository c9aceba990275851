using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>The fight's tweens: all on the fixed step, so a fight plays the same at any frame rate and time scale.</summary>
public static class FightTweens
{
    public static T OnFightClock<T>(this T tween) where T : Tween => tween.SetClock(TweenClock.FixedStep);

    /// <summary>
    /// Moves by <paramref name="offset"/> adding only the change of each step, so it runs together with
    /// other motion of the same transform. Its target is the transform.
    /// </summary>
    public static ValueTween<float> MoveAdditive(this Transform t, Vector3 offset, float duration, bool local)
    {
        float done = 0f;
        var tween = new ValueTween<float>(TweenEngine.Of(t.Engine), () => 0f, v =>
        {
            var delta = offset * (v - done);
            done = v;
            if (local) t.LocalPosition += delta;
            else t.Position += delta;
        }, 1f, duration, (a, b, k) => (float)(a + (b - a) * k), (a, b) => a + b, t);
        return tween.OnFightClock();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of fight time; for presentation, not tied to a state.</summary>
    public static Sequence After(GameEngine engine, float seconds, Action action) =>
        TweenEngine.Of(engine).Sequence().AppendInterval(seconds).AppendCallback(action).OnFightClock();
}
