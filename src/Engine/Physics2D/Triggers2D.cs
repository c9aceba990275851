/*
 * Turns changes in which 2D colliders overlap into enter and exit calls. Colliders register
 * themselves through Of when enabled and leave when disabled. FixedStep compares each pair holding
 * a trigger with the remembered set of touching pairs and tells both sides only when the answer
 * changed, so a lasting overlap is silent. The geometry is worked out afresh from world-space
 * circles and corners, so nothing about a shape is cached between steps.
 */
using System.Numerics;

namespace Orvenkit.Engine.Physics2D;

/// <summary>
/// Finds overlapping 2D colliders after each fixed step and reports the pairs that began or ended
/// overlapping. A collider that leaves (disabled or destroyed) ends its pairs: the other side hears the exit.
/// </summary>
public sealed class Triggers2D : IFrameSystem
{
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<(Collider2D, Collider2D)> _touching = new();

    public static Triggers2D Of(GameEngine engine)
    {
        // The engine holds the instance, made on first use, so all its colliders share one list.
        if (engine.GetSystem<Triggers2D>() is { } made) return made;
        var world = new Triggers2D();
        engine.AddSystem(world);
        return world;
    }

    public int Count => _colliders.Count;

    internal void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        // Copied to an array because the loop takes pairs out of the set the query reads.
        foreach (var pair in _touching.Where(p => p.Item1 == c || p.Item2 == c).ToArray())
        {
            // Dropped before the handler runs, so a handler that disables the other collider
            // cannot end this pair twice.
            _touching.Remove(pair);
            var other = pair.Item1 == c ? pair.Item2 : pair.Item1;
            if (other.IsActiveAndEnabled) Tell(other, c, enter: false);
        }
    }

    public void FixedStep()
    {
        // A snapshot, since handlers may enable or disable colliders while the pairs are walked.
        var now = _colliders.ToArray();
        for (int i = 0; i < now.Length; i++)
            for (int j = i + 1; j < now.Length; j++)
            {
                var a = now[i];
                var b = now[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                var key = (a, b);
                // Tuples compare in order, so the pair is looked up both ways round.
                bool was = _touching.Contains(key) || _touching.Contains((b, a));
                bool overlaps = a.IsActiveAndEnabled && b.IsActiveAndEnabled && Overlap(a, b);
                if (overlaps == was) continue;
                if (overlaps) _touching.Add(key);
                else { _touching.Remove(key); _touching.Remove((b, a)); }
                Tell(a, b, overlaps);
                Tell(b, a, overlaps);
            }
    }

    private static void Tell(Collider2D self, Collider2D other, bool enter)
    {
        if (!self.IsAlive) return;
        foreach (var h in self.SceneObject.GetComponents<ITriggerHandler2D>())
        {
            // Caught per handler, so one that throws does not keep the rest from hearing.
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e) { EngineLog.Error($"trigger {(enter ? "enter" : "exit")} on '{self.Name}': {e}"); }
        }
    }

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        var ca = a.Circle();
        var cb = b.Circle();
        // Squares spare the root. Touching counts: radii of 0.5 with centres 1 apart give 1 <= 1.
        if (ca is { } x && cb is { } y) return Vector2.DistanceSquared(x.Centre, y.Centre) <= (x.Radius + y.Radius) * (x.Radius + y.Radius);
        if (ca is { } c1) return CircleTouchesPolygon(c1.Centre, c1.Radius, b.Corners());
        if (cb is { } c2) return CircleTouchesPolygon(c2.Centre, c2.Radius, a.Corners());
        return PolygonsOverlap(a.Corners(), b.Corners());
    }

    /// <summary>
    /// Separating axes: convex shapes are apart only if an edge normal of one of them shows a gap,
    /// so both sets of edges are tried.
    /// </summary>
    private static bool PolygonsOverlap(Vector2[] p, Vector2[] q) => !Separated(p, q) && !Separated(q, p);

    // Whether an edge normal of p separates the two shapes.
    private static bool Separated(Vector2[] p, Vector2[] q)
    {
        for (int i = 0; i < p.Length; i++)
        {
            var e = p[(i + 1) % p.Length] - p[i];
            // Left unnormalised, as its length scales both projections alike.
            var n = new Vector2(-e.Y, e.X);
            var (pMin, pMax) = Project(p, n);
            var (qMin, qMax) = Project(q, n);
            // Strict, so shapes that share just an edge overlap.
            if (pMax < qMin || qMax < pMin) return true;
        }
        return false;
    }

    private static (float, float) Project(Vector2[] points, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in points)
        {
            float d = Vector2.Dot(v, axis);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        return (min, max);
    }

    private static bool CircleTouchesPolygon(Vector2 centre, float radius, Vector2[] poly)
    {
        if (poly.Length == 0) return false;
        bool inside = true;
        float sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float cross = ab.X * (centre.Y - a.Y) - ab.Y * (centre.X - a.X);
            // The first nonzero cross product sets the side, so corners may run either way round;
            // a centre on differing sides is outside.
            if (sign == 0) sign = MathF.Sign(cross);
            else if (cross != 0 && MathF.Sign(cross) != sign) inside = false;
            // The nearest point of the edge, held between its ends: from (0,0) to (2,0) with
            // centre (3,1), 6/4 clamps to 1, giving (2,0). A zero-length edge uses its corner,
            // avoiding division by zero.
            float k = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(centre - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(a + ab * k, centre) <= radius * radius) return true;
        }
        // No edge is within reach, so only a circle wholly inside still touches.
        return inside;
    }
}
