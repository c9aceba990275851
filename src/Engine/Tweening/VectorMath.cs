using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>Vector helpers that motion code needs and System.Numerics lacks; none gives NaN for a zero vector.</summary>
public static class VectorMath
{
    /// <summary>The unit vector along <paramref name="v"/>; zero stays zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -a : a;
    }

    /// <summary>Turns <paramref name="v"/> by <paramref name="degrees"/> about the up axis (+Y); positive turns +Z towards +X.</summary>
    public static Vector3 TurnAboutUp(Vector3 v, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    /// <summary>
    /// Spherical interpolation of two vectors as directions with lengths: the direction turns along
    /// the arc and the length goes linearly. Opposite or zero vectors fall back to a straight line.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var ua = a / la;
        var ub = b / lb;
        float dot = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float theta = MathF.Acos(dot);
        if (theta < 1e-5f || MathF.PI - theta < 1e-4f) return Vector3.Lerp(a, b, t);
        float s = MathF.Sin(theta);
        var dir = ua * (MathF.Sin((1 - t) * theta) / s) + ub * (MathF.Sin(t * theta) / s);
        return dir * (la + (lb - la) * t);
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> on the smooth S curve 3t² - 2t³, t clamped to 0..1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>+1 for zero and above, -1 below.</summary>
    public static float Sign(float f) => f >= 0 ? 1f : -1f;
}
