/*
 * Spins a transform by adding a share of Amount to the Euler angles read at the start. Each update
 * computes from that start, so rounding does not build up: 720 degrees at progress 0.25 stands 180
 * degrees on.
 */
using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>Adds an amount to a transform's Euler angles, so it can spin through whole turns.</summary>
public sealed class RotateByTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Vector3 _startEuler;

    internal RotateByTween(TweenEngine engine, Transform transform, Vector3 amountDegrees, float duration, bool local)
        : base(engine, transform, duration)
    {
        _transform = transform;
        _local = local;
        Amount = amountDegrees;
    }

    public Vector3 Amount { get; }

    protected override void CaptureStart() =>
        _startEuler = _local ? _transform.LocalEulerAngles : _transform.EulerAngles;

    protected override void Apply(double progress)
    {
        // Scaling the angles before converting keeps whole turns, which a quaternion end value
        // would lose.
        var q = Transform.FromEuler(_startEuler + Amount * (float)progress);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}
