using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Moves the object from <see cref="From"/> to <see cref="To"/>, in local or in world space.</summary>
public sealed class PositionTweener : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool WorldSpace { get; set; }

    public Vector3 Value
    {
        get => WorldSpace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (WorldSpace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = From + (To - From) * t;
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    /// <summary>Tweens from the current position to <paramref name="to"/>.</summary>
    public static PositionTweener Begin(SceneObject target, float duration, Vector3 to, bool worldSpace = false, float delay = 0f)
    {
        var t = Prepare<PositionTweener>(target, duration, delay);
        t.WorldSpace = worldSpace;
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}

/// <summary>Scales the object (local scale).</summary>
public sealed class ScaleTweener : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    public Vector3 Value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = From + (To - From) * t;
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static ScaleTweener Begin(SceneObject target, float duration, Vector3 to, float delay = 0f)
    {
        var t = Prepare<ScaleTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}

/// <summary>Turns the object (local rotation) along the shorter arc between two rotations.</summary>
public sealed class RotationTweener : Tweener
{
    public Quaternion From { get; set; } = Quaternion.Identity;
    public Quaternion To { get; set; } = Quaternion.Identity;

    public Quaternion Value
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    protected override void OnUpdate(float t, bool isFinished) => Value = Quaternion.Slerp(From, To, t);
    public override void StartFromCurrent() => From = Value;
    public override void EndAtCurrent() => To = Value;

    public static RotationTweener Begin(SceneObject target, float duration, Quaternion to, float delay = 0f)
    {
        var t = Prepare<RotationTweener>(target, duration, delay);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}
