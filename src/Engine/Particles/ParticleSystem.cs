using System.Numerics;

namespace Orvenkit.Engine.Particles;

/// <summary>One live particle, in the system's local space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    public readonly float RemainingLifetime => Lifetime - Age;
}

/// <summary>
/// Emits and moves particles in its object's space: a rate per second and bursts over cycles of
/// <see cref="ParticleMainModule.Duration"/>, from its shape, each with the start lifetime, speed,
/// size and colour. With a fixed <see cref="RandomSeed"/> (and <see cref="UseAutoRandomSeed"/> off)
/// the same frames give the same particles. A <see cref="ParticleSystemRenderer"/> draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static uint s_autoSeed = 0x2545F491u;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private ParticleRandom _random;
    private float _cycleTime;
    private float _emitDebt;
    private bool _seeded;
    private int _burstsDone;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();

    public uint RandomSeed { get; set; }
    /// <summary>On by default: every play draws a new seed.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    public bool IsPlaying { get; private set; }
    /// <summary>Playing, or still showing particles after a stop.</summary>
    /// <summary>Playing, or still showing particles after a stop.</summary>
    public bool IsPlayingOrShowing => IsPlaying || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Start()
    {
        if (Main.PlayOnAwake && !IsPlaying) Play();
    }

    /// <summary>Starts emitting from the start of a cycle; particles already alive stay.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (!_seeded || UseAutoRandomSeed) Reseed();
        Restart();
    }

    private void Restart()
    {
        IsPlaying = true;
        _cycleTime = 0;
        _emitDebt = 0;
        _burstsDone = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Makes <paramref name="count"/> particles now, playing or not (up to the maximum).</summary>
    public void Emit(int count)
    {
        if (!_seeded) Reseed();
        for (int i = 0; i < count && _count < Main.MaxParticles; i++) Spawn();
    }

    /// <summary>Restarts from the seed and runs <paramref name="seconds"/> at once, in steps of a frame.</summary>
    public void Simulate(float seconds, float step = 1f / 30f)
    {
        Stop(clear: true);
        _random = new ParticleRandom(RandomSeed);
        _seeded = true;
        Restart();
        for (float t = 0; t < seconds - 1e-6f; t += step) Advance(Math.Min(step, seconds - t));
    }

    protected internal override void Update()
    {
        float dt = Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Advance(dt * Main.SimulationSpeed);
    }

    /// <summary>One step: particles age and move, the dead go, new ones are emitted.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
        if (!IsPlaying) return;

        float duration = Math.Max(Main.Duration, 1e-3f);
        float left = dt;
        while (left > 0 && IsPlaying)
        {
            float chunk = Math.Min(left, duration - _cycleTime);
            EmitOver(_cycleTime, chunk);
            _cycleTime += chunk;
            left -= chunk;
            if (_cycleTime < duration - 1e-6f) break;
            if (Main.Loop)
            {
                _cycleTime = 0;
                _burstsDone = 0;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void EmitOver(float from, float length)
    {
        if (!Emission.Enabled) return;
        var bursts = Emission.Bursts;
        for (; _burstsDone < bursts.Count; _burstsDone++)
        {
            if (bursts[_burstsDone].Time > from + length) break;
            Emit(bursts[_burstsDone].Count);
        }
        _emitDebt += Math.Max(0, Emission.RateOverTime) * length;
        // A little slack, so a rate that fills whole seconds is not lost to rounding of the frame times.
        int n = (int)(_emitDebt + 1e-4f);
        _emitDebt -= n;
        Emit(n);
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(Main.MaxParticles, 16)));
        var (position, direction) = ShapePoint();
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * Main.StartSpeed,
            Lifetime = Math.Max(Main.StartLifetime, 1e-4f),
            Size = Main.StartSize,
            Color = Main.StartColor,
        };
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        float angle = _random.NextFloat() * MathF.Tau;
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        if (!Shape.Enabled) return (Vector3.Zero, Vector3.UnitY);
        float r = Shape.ShapeType switch
        {
            ParticleShapeType.Circle => Shape.Radius * MathF.Sqrt(_random.NextFloat()),
            ParticleShapeType.CircleEdge => Shape.Radius,
            _ => 0,
        };
        var scale = Shape.Scale;
        var position = dir * r * scale;
        var direction = dir * scale;
        float len = direction.Length();
        return (position, len > 1e-6f ? direction / len : Vector3.UnitY);
    }

    private void Reseed()
    {
        uint seed = UseAutoRandomSeed ? (s_autoSeed = s_autoSeed * 747796405u + 2891336453u) : RandomSeed;
        _random = new ParticleRandom(seed);
        _seeded = true;
    }
}
