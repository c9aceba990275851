/*
 * Animates an object's position, scale or rotation by giving ValueTweener a way to read, write and
 * blend one Transform property. Each update, the base class eases the progress, calls Blend and
 * assigns the result to Value. The static Begin methods reuse the object's tweener of that kind or
 * add one, take the current value as the start and launch it.
 */
using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Moves the object from <see cref="ValueTweener{T}.From"/> to <see cref="ValueTweener{T}.To"/>, in local or in world space.</summary>
public sealed class PositionTweener : ValueTweener<Vector3>
{
    public PositionTweener() : base(Vector3.Zero) { }

    /// <summary>
    /// Decides how From and To are read, so Begin sets it before taking the start value; changing
    /// it mid-run reinterprets both ends.
    /// </summary>
    public bool WorldSpace { get; set; }

    public override Vector3 Value
    {
        get => WorldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (WorldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    /// <summary>
    /// Leaves t unclamped so overshooting eases work: from 0 to 10, t of 1.1 gives 11.
    /// </summary>
    protected override Vector3 Blend(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    /// <summary>Tweens from the current position to <paramref name="to"/>.</summary>
    public static PositionTweener Begin(SceneObject target, float duration, Vector3 to, bool worldSpace = false, float delay = 0f) =>
        Begin<PositionTweener>(target, duration, to, delay, t => t.WorldSpace = worldSpace);
}

/// <summary>Scales the object (local scale).</summary>
public sealed class ScaleTweener : ValueTweener<Vector3>
{
    public ScaleTweener() : base(Vector3.One) { }

    public override Vector3 Value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override Vector3 Blend(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    public static ScaleTweener Begin(SceneObject target, float duration, Vector3 to, float delay = 0f) =>
        Begin<ScaleTweener>(target, duration, to, delay);
}

/// <summary>Turns the object (local rotation) along the shorter arc between two rotations.</summary>
public sealed class RotationTweener : ValueTweener<Quaternion>
{
    public RotationTweener() : base(Quaternion.Identity) { }

    public override Quaternion Value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>
    /// Slerp takes the shorter way, so a 270 degree turn plays as 90 degrees in the opposite
    /// direction.
    /// </summary>
    protected override Quaternion Blend(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    public static RotationTweener Begin(SceneObject target, float duration, Quaternion to, float delay = 0f) =>
        Begin<RotationTweener>(target, duration, to, delay);
}
