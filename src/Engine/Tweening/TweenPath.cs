using System.Numerics;

namespace Orvenkit.Engine.Tweening;

public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,
}

/// <summary>
/// A path through a list of points, open or closed, read by a fraction 0 to 1 either evenly
/// per segment or by distance along the path (constant speed).
/// </summary>
public sealed class TweenPath
{
    private const int SamplesPerSegment = 24;
    private readonly Vector3[] _points;
    private readonly double[] _lengths; // cumulative length at each sample
    private readonly int _segments;

    public TweenPath(IReadOnlyList<Vector3> points, PathType type = PathType.CatmullRom, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        _points = points.ToArray();
        Type = type;
        Closed = closed && _points.Length > 2;
        _segments = _points.Length == 1 ? 0 : Closed ? _points.Length : _points.Length - 1;
        _lengths = new double[_segments * SamplesPerSegment + 1];
        var prev = PointOnSegment(0, 0);
        for (int i = 1; i < _lengths.Length; i++)
        {
            int seg = (i - 1) / SamplesPerSegment;
            var p = PointOnSegment(seg, (i - seg * SamplesPerSegment) / (float)SamplesPerSegment);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    public PathType Type { get; }
    public bool Closed { get; }
    public IReadOnlyList<Vector3> Points => _points;
    public int SegmentCount => _segments;
    /// <summary>Length along the path (sampled).</summary>
    public float Length => (float)_lengths[^1];

    /// <summary>The point at <paramref name="fraction"/>; a closed path wraps, an open one clamps.</summary>
    public Vector3 Evaluate(double fraction, bool constantSpeed)
    {
        if (_segments == 0) return _points[0];
        fraction = Closed ? fraction - Math.Floor(fraction) : Math.Clamp(fraction, 0, 1);
        if (!constantSpeed || Length <= 0)
        {
            double u = fraction * _segments;
            int seg = Math.Min((int)u, _segments - 1);
            return PointOnSegment(seg, (float)(u - seg));
        }
        double d = fraction * _lengths[^1];
        int lo = 0, hi = _lengths.Length - 1;
        while (lo + 1 < hi)
        {
            int mid = (lo + hi) / 2;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        double span = _lengths[hi] - _lengths[lo];
        double within = span > 0 ? (d - _lengths[lo]) / span : 0;
        double sample = lo + within;
        int segment = Math.Min((int)(sample / SamplesPerSegment), _segments - 1);
        return PointOnSegment(segment, (float)(sample / SamplesPerSegment - segment));
    }

    private Vector3 PointOnSegment(int segment, float t)
    {
        if (_segments == 0) return _points[0];
        var p1 = At(segment);
        var p2 = At(segment + 1);
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = At(segment - 1);
        var p3 = At(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at an index; an open path extends its ends straight on.</summary>
    private Vector3 At(int i)
    {
        int n = _points.Length;
        if (Closed) return _points[((i % n) + n) % n];
        if (i < 0) return 2f * _points[0] - _points[1];
        if (i >= n) return 2f * _points[n - 1] - _points[n - 2];
        return _points[i];
    }
}
