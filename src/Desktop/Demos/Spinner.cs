using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>Turns its object about the view axis at a steady speed of scaled time.</summary>
public sealed class Spinner : Component
{
    private float _degrees;

    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update()
    {
        _degrees = (_degrees + DegreesPerSecond * Engine.Time.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _degrees * MathF.PI / 180f);
    }
}
