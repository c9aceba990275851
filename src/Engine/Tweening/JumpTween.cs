using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Moves a transform to an end point in a number of hops: the straight path follows the ease
/// and each hop adds a parabola of height <see cref="Power"/> along the up axis.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _endSetting;
    private readonly bool _local;
    private Vector3 _start, _end;

    internal JumpTween(TweenEngine engine, Transform transform, Vector3 end, float power, int jumps, float duration, bool local)
        : base(engine, transform, duration)
    {
        _transform = transform;
        _endSetting = end;
        _local = local;
        Power = power;
        Jumps = Math.Max(1, jumps);
    }

    public float Power { get; }
    public int Jumps { get; }

    protected override void CaptureStart()
    {
        _start = _local ? _transform.LocalPosition : _transform.Position;
        _end = IsRelative ? _start + _endSetting : _endSetting;
    }

    protected override void Apply(double progress)
    {
        var p = _start + (_end - _start) * (float)progress;
        p.Y += Power * Hop(progress, Jumps);
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
    }

    /// <summary>Height of the hop at this progress: 0 at each landing, 1 at the top.</summary>
    internal static float Hop(double progress, int jumps)
    {
        if (progress <= 0) return 0f;
        double q = progress - Math.Floor(progress);
        double s = q * jumps - Math.Floor(q * jumps);
        return (float)(4 * s * (1 - s));
    }
}
