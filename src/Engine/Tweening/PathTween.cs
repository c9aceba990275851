using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Moves a transform along a path through points, optionally from where it stands, at an even
/// pace per segment or at constant speed, and optionally turned to face along the path.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private TweenPath? _path;

    internal PathTween(TweenEngine engine, Transform transform, IReadOnlyList<Vector3> points, float duration)
        : base(engine, transform, duration)
    {
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        _transform = transform;
        _points = points.ToArray();
        Ease = Ease.Linear;
    }

    public PathType PathType { get; set; } = PathType.CatmullRom;
    public bool Closed { get; set; }
    /// <summary>Equal distances in equal times; otherwise each segment takes the same time.</summary>
    public bool ConstantSpeed { get; set; } = true;
    /// <summary>Points are in the parent's space and the local position moves.</summary>
    public bool IsLocal { get; set; }
    /// <summary>The path starts at the transform's position when the tween starts.</summary>
    public bool FromCurrent { get; set; } = true;
    public bool OrientToPath { get; set; }
    /// <summary>How far ahead (fraction of the path) the transform looks when oriented to the path.</summary>
    public float LookAhead { get; set; } = 0.05f;

    /// <summary>The path followed, known once the tween has started.</summary>
    public TweenPath? Path => _path;

    protected override void CaptureStart()
    {
        var current = IsLocal ? _transform.LocalPosition : _transform.Position;
        var points = _points;
        if (FromCurrent && Vector3.DistanceSquared(current, points[0]) > 1e-8f)
            points = [current, .. _points];
        _path = new TweenPath(points, PathType, Closed);
    }

    protected override void Apply(double progress)
    {
        if (_path is null) return;
        var position = _path.Evaluate(progress, ConstantSpeed);
        if (IsLocal) _transform.LocalPosition = position;
        else _transform.Position = position;
        if (!OrientToPath) return;

        double ahead = progress + Math.Max(1e-4f, LookAhead);
        Vector3 dir = !_path.Closed && ahead > 1
            ? position - _path.Evaluate(progress - LookAhead, ConstantSpeed)
            : _path.Evaluate(ahead, ConstantSpeed) - position;
        if (dir.LengthSquared() < 1e-12f) return;
        var rotation = Rotations.LookRotation(dir);
        if (IsLocal) _transform.LocalRotation = rotation;
        else _transform.Rotation = rotation;
    }
}
