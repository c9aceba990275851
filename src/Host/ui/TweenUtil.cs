/*
 * Starts toolkit tweens of position, scale, alpha, rotation, colour and height on scene objects.
 * Control runs from the named shortcuts through a BeginTween starter into Start, which configures
 * the tweener component and sets it going. A shortcut without a delay parameter runs with delay 0;
 * the To forms take the object's present value as the start, so they need it checked by Alive
 * before its transform is read. What lasts between calls sits in the tweener on the object: a
 * second tween of one kind takes over that component and replaces the first, while different kinds
 * use separate components.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The scripts' tweens of interface objects. Each starter takes (or adds) the toolkit's tween of
/// its kind on the object, shows the start value at once, and runs to the target over the
/// duration after the delay. Positions and two-value scales are (x, y, 0). A missing object is
/// a warning and nothing moves.
/// </summary>
public static partial class TweenUtil
{
    // ---- primitive starters

    public static PositionTweener? BeginTweenPosition(SceneObject go, Vector3 from, Vector3 to, bool isWorld, float duration, float delay) =>
        Start<PositionTweener, Vector3>(go, from, to, duration, delay, nameof(BeginTweenPosition), t => t.WorldSpace = isWorld);

    public static ScaleTweener? BeginTweenScale(SceneObject go, Vector3 from, Vector3 to, float duration, float delay) =>
        Start<ScaleTweener, Vector3>(go, from, to, duration, delay, nameof(BeginTweenScale));

    public static AlphaTweener? BeginTweenAlpha(SceneObject go, float from, float to, float duration, float delay) =>
        Start<AlphaTweener, float>(go, from, to, duration, delay, nameof(BeginTweenAlpha));

    public static RotationTweener? BeginTweenRotation(SceneObject go, Quaternion from, Quaternion to, float duration, float delay) =>
        Start<RotationTweener, Quaternion>(go, from, to, duration, delay, nameof(BeginTweenRotation));

    public static ColorTweener? BeginTweenColor(SceneObject go, Color from, Color to, float duration, float delay) =>
        Start<ColorTweener, Color>(go, from, to, duration, delay, nameof(BeginTweenColor));

    /// <summary>Tweens the height of the object's widget; an object without a widget is refused with a warning.</summary>
    public static HeightTweener? BeginTweenHeight(SceneObject go, int from, int to, float duration, float delay)
    {
        // Alive comes first so that GetComponent is not called on a missing object; such an object
        // falls through to Start, which returns null for it.
        if (Alive(go, nameof(BeginTweenHeight)) && go.GetComponent<Widget>() is null)
        {
            Logger.Warning($"[TweenUtil.BeginTweenHeight] '{go.Name}' has no widget");
            return null;
        }
        return Start<HeightTweener, int>(go, from, to, duration, delay, nameof(BeginTweenHeight));
    }

    /// <summary>Stops every toolkit tween on the object where it is.</summary>
    public static void CleanAllTween(SceneObject go)
    {
        if (!Alive(go, nameof(CleanAllTween))) return;
        // Disabled, not removed or rewound: the object keeps the value it had reached, and the
        // component stays on it.
        foreach (var t in go.GetComponents<Tweener>()) t.Enabled = false;
    }

    /// <summary>
    /// Gives null for a missing object, otherwise the tweener, which a caller may adjust further.
    /// The name in what is used only for the warning.
    /// </summary>
    private static T? Start<T, TValue>(SceneObject go, TValue from, TValue to, float duration, float delay, string what, Action<T>? setup = null)
        where T : ValueTweener<TValue>, new()
    {
        if (!Alive(go, what)) return null;
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        // Runs for a reused tweener too, so WorldSpace is set anew on each position tween;
        // otherwise a local move after a world move would inherit world space.
        setup?.Invoke(t);
        t.Duration = duration;
        t.Delay = delay;
        t.From = from;
        t.To = to;
        // Started only after the settings are in: a reused component still holds the ends of its
        // earlier tween, and would show that old start value if rewound sooner.
        t.Play(true);
        t.Rewind();
        return t;
    }

    /// <summary>
    /// Callers pass their own name, so a shortcut that checks before reading a transform is the one
    /// named in the warning, not the starter below it.
    /// </summary>
    private static bool Alive(SceneObject? go, string what)
    {
        if (EngineObject.Alive(go)) return true;
        Logger.Warning($"[TweenUtil.{what}] the object is null");
        return false;
    }

    /// <summary>
    /// The z is fixed at 0, not taken from the object: a PositionWorldTo from (5, 5, 3) ends at z 0
    /// as well as at the new x and y.
    /// </summary>
    private static Vector3 Flat(float x, float y) => new(x, y, 0);

    // ---- positions

    public static void PositionWorld(SceneObject go, float x1, float y1, float x2, float y2, float duration) => PositionWorldWD(go, x1, y1, x2, y2, duration, 0);

    /// <summary>
    /// The object is put at the start before the tween exists and waits there through the delay:
    /// with duration 2 and delay 1 it leaves (x1, y1) after 1 second and arrives after 3.
    /// </summary>
    public static void PositionWorldWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay)
    {
        if (!Alive(go, nameof(PositionWorldWD))) return;
        go.Transform.Position = Flat(x1, y1);
        BeginTweenPosition(go, Flat(x1, y1), Flat(x2, y2), true, duration, delay);
    }

    public static void PositionLocal(SceneObject go, float x1, float y1, float x2, float y2, float duration) => PositionLocalWD(go, x1, y1, x2, y2, duration, 0);

    /// <summary>
    /// The property assigned and the flag passed must agree, LocalPosition with false as Position
    /// with true; mixed, parent-relative numbers would be read as world ones.
    /// </summary>
    public static void PositionLocalWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay)
    {
        if (!Alive(go, nameof(PositionLocalWD))) return;
        go.Transform.LocalPosition = Flat(x1, y1);
        BeginTweenPosition(go, Flat(x1, y1), Flat(x2, y2), false, duration, delay);
    }

    public static void PositionWorldTo(SceneObject go, float x, float y, float duration) => PositionWorldToWD(go, x, y, duration, 0);

    /// <summary>
    /// The start is read at the call, not when the delay ends, so a move made by other code during
    /// the delay does not change where the tween begins.
    /// </summary>
    public static void PositionWorldToWD(SceneObject go, float x, float y, float duration, float delay)
    {
        if (Alive(go, nameof(PositionWorldToWD))) BeginTweenPosition(go, go.Transform.Position, Flat(x, y), true, duration, delay);
    }

    public static void PositionLocalTo(SceneObject go, float x, float y, float duration) => PositionLocalToWD(go, x, y, duration, 0);

    public static void PositionLocalToWD(SceneObject go, float x, float y, float duration, float delay)
    {
        if (Alive(go, nameof(PositionLocalToWD))) BeginTweenPosition(go, go.Transform.LocalPosition, Flat(x, y), false, duration, delay);
    }

    /// <summary>
    /// The target's position is read once, z included; if the target moves later, the tween still
    /// goes to the old place.
    /// </summary>
    public static void PositionWorldToObject(SceneObject go, SceneObject to, float duration, float delay)
    {
        if (Alive(go, nameof(PositionWorldToObject)) && Alive(to, nameof(PositionWorldToObject)))
            BeginTweenPosition(go, go.Transform.Position, to.Transform.Position, true, duration, delay);
    }

    /// <summary>
    /// Each local position is relative to its own parent, so the two objects meet only if their
    /// parents' spaces match. A target at local x 10 under a parent at x 100 sends an object under
    /// an unmoved parent to x 10, not 110.
    /// </summary>
    public static void PositionLocalToObject(SceneObject go, SceneObject to, float duration, float delay)
    {
        if (Alive(go, nameof(PositionLocalToObject)) && Alive(to, nameof(PositionLocalToObject)))
            BeginTweenPosition(go, go.Transform.LocalPosition, to.Transform.LocalPosition, false, duration, delay);
    }

    // ---- scales (local)

    public static void ScaleToOne(SceneObject go, float duration) => ScaleToOneWD(go, duration, 0);
    /// <summary>
    /// Vector3.One brings z to 1 as well, whereas ScaleToWD with x and y of 1 ends with z at 0.
    /// </summary>
    public static void ScaleToOneWD(SceneObject go, float duration, float delay) => ScaleFromCurrent(go, Vector3.One, duration, delay, nameof(ScaleToOneWD));
    public static void ScaleToZero(SceneObject go, float duration) => ScaleToZeroWD(go, duration, 0);
    public static void ScaleToZeroWD(SceneObject go, float duration, float delay) => ScaleFromCurrent(go, Vector3.Zero, duration, delay, nameof(ScaleToZeroWD));

    public static void Scale(SceneObject go, float x1, float y1, float x2, float y2, float duration) => ScaleWD(go, x1, y1, x2, y2, duration, 0);

    /// <summary>
    /// Needs no check of its own, as the object is only passed on; the warning for a missing one
    /// therefore names BeginTweenScale.
    /// </summary>
    public static void ScaleWD(SceneObject go, float x1, float y1, float x2, float y2, float duration, float delay) =>
        BeginTweenScale(go, Flat(x1, y1), Flat(x2, y2), duration, delay);

    public static void ScaleTo(SceneObject go, float x, float y, float duration) => ScaleToWD(go, x, y, duration, 0);
    public static void ScaleToWD(SceneObject go, float x, float y, float duration, float delay) => ScaleFromCurrent(go, Flat(x, y), duration, delay, nameof(ScaleToWD));

    /// <summary>
    /// Only the target is checked here, because its scale is read here; ScaleFromCurrent checks the
    /// moved object under the same name.
    /// </summary>
    public static void ScaleToObject(SceneObject go, SceneObject to, float duration, float delay)
    {
        if (Alive(to, nameof(ScaleToObject))) ScaleFromCurrent(go, to.Transform.LocalScale, duration, delay, nameof(ScaleToObject));
    }

    /// <summary>
    /// Starting from the present scale avoids a jump when a tween is interrupted: an object caught
    /// at 0.4 while shrinking grows again from 0.4.
    /// </summary>
    private static void ScaleFromCurrent(SceneObject go, Vector3 to, float duration, float delay, string what)
    {
        if (Alive(go, what)) BeginTweenScale(go, go.Transform.LocalScale, to, duration, delay);
    }

    // ---- rotations (local, Euler degrees)

    public static void Rotation(SceneObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration) =>
        RotationWD(go, x1, y1, z1, x2, y2, z2, duration, 0);

    public static void RotationWD(SceneObject go, float x1, float y1, float z1, float x2, float y2, float z2, float duration, float delay) =>
        BeginTweenRotation(go, Euler(x1, y1, z1), Euler(x2, y2, z2), duration, delay);

    public static void RotatioTo(SceneObject go, float x2, float y2, float z2, float duration) => RotateFromCurrent(go, Euler(x2, y2, z2), duration, 0, nameof(RotatioTo));

    /// <summary>
    /// The single-axis forms set the other two angles to 0 rather than keep them. An object at (0,
    /// 90, 0) given RotationXToWD with 30 ends at (30, 0, 0), losing its turn about y.
    /// </summary>
    public static void RotationXWD(SceneObject go, float x1, float x2, float duration, float delay) => BeginTweenRotation(go, Euler(x1, 0, 0), Euler(x2, 0, 0), duration, delay);
    public static void RotationXToWD(SceneObject go, float x2, float duration, float delay) => RotateFromCurrent(go, Euler(x2, 0, 0), duration, delay, nameof(RotationXToWD));
    public static void RotationYWD(SceneObject go, float y1, float y2, float duration, float delay) => BeginTweenRotation(go, Euler(0, y1, 0), Euler(0, y2, 0), duration, delay);
    public static void RotationYToWD(SceneObject go, float y2, float duration, float delay) => RotateFromCurrent(go, Euler(0, y2, 0), duration, delay, nameof(RotationYToWD));
    public static void RotationZWD(SceneObject go, float z1, float z2, float duration, float delay) => BeginTweenRotation(go, Euler(0, 0, z1), Euler(0, 0, z2), duration, delay);
    public static void RotationZToWD(SceneObject go, float z2, float duration, float delay) => RotateFromCurrent(go, Euler(0, 0, z2), duration, delay, nameof(RotationZToWD));

    /// <summary>
    /// The check must precede the call, since LocalRotation is read while the arguments are
    /// evaluated, before Start could refuse the object.
    /// </summary>
    private static void RotateFromCurrent(SceneObject go, Quaternion to, float duration, float delay, string what)
    {
        if (Alive(go, what)) BeginTweenRotation(go, go.Transform.LocalRotation, to, duration, delay);
    }

    /// <summary>
    /// The result is an orientation, not a set of angles: 0 and 360 degrees about an axis are the
    /// same pose, so a number of full turns cannot be passed on this way.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) => Transform.FromEuler(new Vector3(x, y, z));
}
