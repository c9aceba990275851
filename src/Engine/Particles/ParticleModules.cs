using System.Numerics;

namespace Orvenkit.Engine.Particles;

/// <summary>What every new particle starts with, and how the system runs.</summary>
public sealed class ParticleMainModule
{
    public const int DefaultMaxParticles = 1000;
    /// <summary>No system holds more than this, whatever it asks for.</summary>
    public const int MaxParticlesLimit = 100_000;

    private int _maxParticles = DefaultMaxParticles;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Starts the next cycle when one ends; otherwise emission stops after one.</summary>
    public bool Loop { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    /// <summary>World units per second along the shape's direction.</summary>
    public float StartSpeed { get; set; } = 5f;
    /// <summary>Width and height of a particle in world units.</summary>
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public bool PlayOnAwake { get; set; } = true;
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Runs on real frame time, going on while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit);
    }
}

/// <summary>A burst: <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How many particles are made: so many per second, and bursts.</summary>
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
}

public enum ParticleShapeType
{
    /// <summary>From anywhere inside the circle, outwards from its centre.</summary>
    Circle,
    /// <summary>From the circle's edge, outwards.</summary>
    CircleEdge,
    /// <summary>From the centre, in a random direction.</summary>
    Point,
}

/// <summary>Where particles start and which way they go: a circle of <see cref="Radius"/>, stretched by <see cref="Scale"/>.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Circle;
    public float Radius { get; set; } = 1f;
    public Vector3 Scale { get; set; } = Vector3.One;
}
