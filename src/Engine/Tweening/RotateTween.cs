/*
 * Turns a transform from the rotation it has at the start to an end rotation. One constructor
 * takes that rotation, the other a world point to face; CaptureStart settles both into a start and
 * an end, and Apply only turns between them.
 */
using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>Turns a transform to a rotation along the shorter arc, or to face a point.</summary>
public sealed class RotateTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly Quaternion _endSetting;
    private readonly Vector3? _lookAt;
    private Quaternion _start, _end;

    internal RotateTween(TweenEngine engine, Transform transform, Quaternion end, float duration, bool local)
        : base(engine, transform, duration)
    {
        _transform = transform;
        _endSetting = Quaternion.Normalize(end);
        _local = local;
    }

    internal RotateTween(TweenEngine engine, Transform transform, Vector3 lookAtWorld, float duration)
        : base(engine, transform, duration)
    {
        _transform = transform;
        _lookAt = lookAtWorld;
        _local = false;
    }

    /// <summary>
    /// Holds the default value until the tween has started.
    /// </summary>
    public Quaternion EndRotation => _end;

    protected override void CaptureStart()
    {
        _start = _local ? _transform.LocalRotation : _transform.Rotation;
        // The aim is fixed once, at the start. Within 1e-6 of the point there is no direction, and
        // LookRotation could return identity and swing the transform round, so it keeps its
        // rotation.
        if (_lookAt is { } point)
            _end = (point - _transform.Position).LengthSquared() < 1e-12f ? _start : Rotations.LookRotation(point - _transform.Position);
        else
            // Relative: the extra turn is about the transform's own axes.
            _end = IsRelative ? Quaternion.Normalize(_start * _endSetting) : _endSetting;
    }

    protected override void Apply(double progress)
    {
        var q = Rotations.Turn(_start, _end, progress);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}
