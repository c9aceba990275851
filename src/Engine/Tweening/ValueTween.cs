using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>A tween of any value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, double, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly T _endSetting;
    private T? _from;
    private T _start, _end;

    public ValueTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, double, T> lerp, Func<T, T, T> add, object? target = null)
        : base(engine, target, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        _endSetting = end;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, shown at once unless told not to.</summary>
    public ValueTween<T> From(T value, bool applyNow = true)
    {
        _from = value;
        if (applyNow) _setter(value);
        return this;
    }

    protected override void CaptureStart()
    {
        _start = _from ?? _getter();
        _end = IsRelative ? _add(_start, _endSetting) : _endSetting;
    }

    protected override void Apply(double progress) => _setter(_lerp(_start, _end, progress));
}

/// <summary>Unclamped interpolation and addition of the tweened value types.</summary>
internal static class Lerps
{
    public static float Float(float a, float b, double t) => (float)(a + (b - a) * t);
    public static Vector3 Vector(Vector3 a, Vector3 b, double t) => a + (b - a) * (float)t;

    public static Color Color(Color a, Color b, double t) => Orvenkit.Engine.Color.Lerp(a, b, (float)t);

    public static float Add(float a, float b) => a + b;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
