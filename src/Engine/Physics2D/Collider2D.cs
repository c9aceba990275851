using System.Numerics;

namespace Orvenkit.Engine.Physics2D;

/// <summary>Told when another 2D collider starts or stops overlapping a trigger on the same object.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A shape in the world's x-y plane. Two enabled colliders of which at least one is a trigger
/// report their overlap's start and end to the <see cref="ITriggerHandler2D"/> components of both objects.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    protected internal override void OnEnable() => Triggers2D.Of(Engine).Add(this);
    protected internal override void OnDisable() => Triggers2D.Of(Engine).Remove(this);

    /// <summary>The shape's corners in world space, or none for a circle.</summary>
    internal abstract Vector2[] Corners();

    /// <summary>For a circle: its world centre and radius.</summary>
    internal virtual (Vector2 Centre, float Radius)? Circle() => null;

    internal Vector2 World(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local + Offset, 0f));
        return new Vector2(p.X, p.Y);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Vector2[] Corners()
    {
        var h = Size / 2f;
        return new[] { World(new(-h.X, -h.Y)), World(new(h.X, -h.Y)), World(new(h.X, h.Y)), World(new(-h.X, h.Y)) };
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Vector2[] Corners() => Array.Empty<Vector2>();

    internal override (Vector2 Centre, float Radius)? Circle()
    {
        var s = Transform.LossyScale;
        return (World(Vector2.Zero), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}
