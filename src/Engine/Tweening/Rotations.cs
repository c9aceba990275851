using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>Rotation helpers in the engine's convention: +Z is forward, +Y is up.</summary>
public static class Rotations
{
    /// <summary>The rotation that turns +Z onto <paramref name="forward"/> with no roll; identity for a zero vector.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float len = forward.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        var f = forward / len;
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>
    /// The turn from <paramref name="from"/> to <paramref name="to"/> taken <paramref name="t"/> of the way
    /// along the shorter arc; t beyond 0..1 keeps turning about the same axis.
    /// </summary>
    public static Quaternion Turn(Quaternion from, Quaternion to, double t)
    {
        // System.Numerics applies the right operand first: delta * from turns by from, then by delta.
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f || angle < 1e-6f) return from;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, (float)(angle * t)) * from);
    }
}
