namespace Orvenkit.Engine.Tweening;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys; tangents are ignored.</summary>
    Linear,
    /// <summary>Cubic Hermite segments shaped by each key's out and the next key's in tangent.</summary>
    Hermite,
}

/// <summary>
/// A curve through keyframes, used as a custom ease (its key times are mapped onto 0 to 1)
/// or sampled directly. Outside its first and last key it holds their values.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly Keyframe[] _keys;

    public KeyframeCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float StartTime => _keys[0].Time;
    public float EndTime => _keys[^1].Time;

    /// <summary>A linear curve through values sampled at even steps from time 0 to 1.</summary>
    public static KeyframeCurve FromSamples(IReadOnlyList<float> values)
    {
        if (values.Count == 0) throw new ArgumentException("no samples", nameof(values));
        if (values.Count == 1) return new KeyframeCurve(CurveInterpolation.Linear, new Keyframe(0, values[0]));
        var keys = new Keyframe[values.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i / (float)(keys.Length - 1), values[i]);
        return new KeyframeCurve(CurveInterpolation.Linear, keys);
    }

    /// <summary>A Hermite curve whose tangents follow the neighbouring keys (flat at the ends).</summary>
    public static KeyframeCurve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                float dt = sorted[i + 1].Time - sorted[i - 1].Time;
                slope = dt > 0 ? (sorted[i + 1].Value - sorted[i - 1].Value) / dt : 0f;
            }
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new KeyframeCurve(CurveInterpolation.Hermite, keys);
    }

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int lo = 0, top = _keys.Length - 1;
        while (lo + 1 < top)
        {
            int mid = (lo + top) / 2;
            if (_keys[mid].Time <= time) lo = mid; else top = mid;
        }
        var a = _keys[lo];
        var b = _keys[top];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        if (Interpolation == CurveInterpolation.Linear) return a.Value + (b.Value - a.Value) * s;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * span * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * span * b.InTangent;
    }

    /// <summary>The value at a fraction 0 to 1 of the curve's time span: how tweens read it.</summary>
    public float EvaluateNormalized(float t) => Evaluate(StartTime + (EndTime - StartTime) * t);
}
