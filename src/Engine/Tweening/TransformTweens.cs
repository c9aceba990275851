using System.Numerics;

namespace Orvenkit.Engine.Tweening;

/// <summary>Tweens of a transform: moves, jumps, turns, look-ats, scales and shakes.</summary>
public static class TransformTweens
{
    private static TweenEngine Tweens(Transform t) => TweenEngine.Of(t.Engine);

    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        new(Tweens(t), () => t.Position, v => t.Position = v, end, duration, Lerps.Vector, Lerps.Add, t);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        new(Tweens(t), () => t.LocalPosition, v => t.LocalPosition = v, end, duration, Lerps.Vector, Lerps.Add, t);

    /// <summary>Moves by an offset from where the transform is when the tween starts.</summary>
    public static ValueTween<Vector3> MoveBy(this Transform t, Vector3 offset, float duration) =>
        t.MoveTo(offset, duration).SetRelative();

    public static ValueTween<Vector3> LocalMoveBy(this Transform t, Vector3 offset, float duration) =>
        t.LocalMoveTo(offset, duration).SetRelative();

    // One-axis moves leave the other axes free, so moves along different axes can run together.
    public static ValueTween<float> MoveX(this Transform t, float end, float duration) =>
        Axis(t, 0, end, duration, world: true);
    public static ValueTween<float> MoveY(this Transform t, float end, float duration) =>
        Axis(t, 1, end, duration, world: true);
    public static ValueTween<float> MoveZ(this Transform t, float end, float duration) =>
        Axis(t, 2, end, duration, world: true);
    public static ValueTween<float> LocalMoveX(this Transform t, float end, float duration) =>
        Axis(t, 0, end, duration, world: false);
    public static ValueTween<float> LocalMoveY(this Transform t, float end, float duration) =>
        Axis(t, 1, end, duration, world: false);
    public static ValueTween<float> LocalMoveZ(this Transform t, float end, float duration) =>
        Axis(t, 2, end, duration, world: false);

    private static ValueTween<float> Axis(Transform t, int axis, float end, float duration, bool world) =>
        new(Tweens(t),
            () => Get(world ? t.Position : t.LocalPosition, axis),
            v =>
            {
                if (world) t.Position = With(t.Position, axis, v);
                else t.LocalPosition = With(t.LocalPosition, axis, v);
            },
            end, duration, Lerps.Float, Lerps.Add, t);

    /// <summary>Hops to <paramref name="end"/> (world space) in <paramref name="jumps"/> arcs rising <paramref name="power"/> above the straight line.</summary>
    public static JumpTween JumpTo(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        new(Tweens(t), t, end, power, jumps, duration, local: false);

    public static JumpTween LocalJumpTo(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        new(Tweens(t), t, end, power, jumps, duration, local: true);

    /// <summary>Turns to Euler angles (degrees) in world space along the shorter arc.</summary>
    public static RotateTween RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        new(Tweens(t), t, Transform.FromEuler(eulerDegrees), duration, local: false);

    public static RotateTween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        new(Tweens(t), t, Transform.FromEuler(eulerDegrees), duration, local: true);

    public static RotateTween LocalRotateTo(this Transform t, Quaternion rotation, float duration) =>
        new(Tweens(t), t, rotation, duration, local: true);

    /// <summary>Adds <paramref name="eulerDegrees"/> to the Euler angles; turns of more than 180 degrees go the long way round.</summary>
    public static RotateByTween RotateBy(this Transform t, Vector3 eulerDegrees, float duration, bool local = true) =>
        new(Tweens(t), t, eulerDegrees, duration, local);

    /// <summary>Turns (world space) to face <paramref name="worldPoint"/> as seen when the tween starts.</summary>
    public static RotateTween LookAt(this Transform t, Vector3 worldPoint, float duration) =>
        new(Tweens(t), t, worldPoint, duration);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        new(Tweens(t), () => t.LocalScale, v => t.LocalScale = v, end, duration, Lerps.Vector, Lerps.Add, t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> times a
    /// second, each swing turned by up to <paramref name="randomness"/> degrees from the reverse of the last.
    /// The offset is added to other motion and ends at zero. A seed makes the shake repeatable.
    /// </summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null)
    {
        var engine = Tweens(t);
        var random = seed is { } s ? new Random(s) : engine.Random;
        return new ShakeTween(engine, t, duration, strength, vibrato, randomness, fadeOut, random);
    }

    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, seed);

    /// <summary>Shakes the camera's position; its target is the camera's transform.</summary>
    public static ShakeTween Shake(this Camera camera, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        camera.Transform.ShakePosition(duration, strength, vibrato, randomness, fadeOut, seed);

    /// <summary>Kills this transform's tweens; see <see cref="TweenEngine.KillTweensOf(object, bool)"/>.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens(t).KillTweensOf(t, complete);

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
