using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Shakes a transform's local position through random points. Only the change of the offset is
/// added each update, so motion that moves the transform from where it is goes on underneath;
/// a tween that sets the same position outright overrides the shake. The offset ends at zero.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly Random _random;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3 _applied;

    internal ShakeTween(TweenEngine engine, Transform transform, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, Random random)
        : base(engine, transform, duration)
    {
        _transform = transform;
        _random = random;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    public Vector3 Strength { get; }
    public int Vibrato { get; }
    public float Randomness { get; }
    public bool FadeOut { get; }

    /// <summary>The offsets the shake passes through, first and last zero.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void CaptureStart()
    {
        int swings = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        var mask = new Vector3(Strength.X != 0 ? 1 : 0, Strength.Y != 0 ? 1 : 0, Strength.Z != 0 ? 1 : 0);
        _points = new Vector3[swings + 2];
        var dir = RandomDirection(mask);
        for (int i = 1; i <= swings; i++)
        {
            float size = FadeOut ? (swings - i + 1) / (float)swings : 1f;
            _points[i] = dir * Strength * size;
            dir = Deviate(-dir, mask);
        }
        _applied = Vector3.Zero;
    }

    protected override void Apply(double progress)
    {
        var offset = OffsetAt(progress);
        _transform.LocalPosition += offset - _applied;
        _applied = offset;
    }

    private Vector3 OffsetAt(double progress)
    {
        if (_points.Length < 2) return Vector3.Zero;
        double q = Math.Clamp(progress - Math.Floor(progress), 0, 1);
        if (progress >= 1 && q == 0) return Vector3.Zero;
        double x = q * (_points.Length - 1);
        int i = Math.Min((int)x, _points.Length - 2);
        return Vector3.Lerp(_points[i], _points[i + 1], (float)(x - i));
    }

    private Vector3 RandomDirection(Vector3 mask)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(Next(), Next(), Next()) * mask;
            if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
        }
        return Vector3.Normalize(mask == Vector3.Zero ? Vector3.UnitY : mask);
    }

    /// <summary>Turns a direction by a random angle up to the randomness about a random axis.</summary>
    private Vector3 Deviate(Vector3 dir, Vector3 mask)
    {
        var axis = new Vector3(Next(), Next(), Next());
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitZ;
        float angle = (float)(_random.NextDouble() * 2 - 1) * Randomness * MathF.PI / 180f;
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)) * mask;
        return turned.LengthSquared() > 1e-6f ? Vector3.Normalize(turned) : dir;
    }

    private float Next() => (float)(_random.NextDouble() * 2 - 1);

    protected override void OnKilled()
    {
        // A shake that is stopped leaves no offset behind.
        if (_applied != Vector3.Zero && _transform.IsAlive) _transform.LocalPosition -= _applied;
        _applied = Vector3.Zero;
    }
}
