/*
 * Recolours the widgets of a subtree and sets object transforms, with Present guarding both
 * against missing objects. No earlier colour is stored, so the way back is computed: SetRootNormal
 * divides by the factor SetRootDark multiplied with, and SetRootNorFromGrey paints white. Dark and
 * normal calls must therefore be paired, one for one.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

// Colour states of whole subtrees (the root and inactive descendants included; alpha kept), and transforms.
public static partial class UITools
{
    /// <summary>
    /// Also the divisor in Undark, so it must not be 0.
    /// </summary>
    public const float DarkFactor = 0.6f;
    /// <summary>The tint other widgets take when greyed; the sprite shader draws it as grey.</summary>
    public static readonly Color GreyTint = new(0, 0, 1);

    public static void SetAlphaVal(SceneObject root, float alpha)
    {
        foreach (var w in Widgets(root, nameof(SetAlphaVal))) w.Alpha = alpha;
    }

    public static void SetRootGrey(SceneObject root)
    {
        foreach (var w in Widgets(root, nameof(SetRootGrey)))
        {
            var c = w.Color;
            // Labels keep their brightness as a grey of their own, with effect and gradient off so
            // that neither colours it; other widgets lose their colour to the tint.
            if (w is Label label)
            {
                label.Effect = LabelEffect.None;
                label.ApplyGradient = false;
                // The weights add up to 1, so white stays 1, while pure red (1, 0, 0) becomes
                // 0.299 in each channel.
                float grey = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                w.Color = new Color(grey, grey, grey, c.A);
            }
            else w.Color = GreyTint.WithAlpha(c.A);
        }
    }

    /// <summary>
    /// Labels are left as SetRootGrey made them; other widgets become white, whatever colour they
    /// had before.
    /// </summary>
    public static void SetRootNorFromGrey(SceneObject root)
    {
        foreach (var w in Widgets(root, nameof(SetRootNorFromGrey)))
            if (w is not Label) w.Color = Color.White.WithAlpha(w.Color.A);
    }

    /// <summary>
    /// Repeats add up: 0.8 becomes 0.48, then 0.288, and needs two SetRootNormal calls to return.
    /// </summary>
    public static void SetRootDark(SceneObject root) => Shade(root, nameof(SetRootDark), 0f, false, v => v * DarkFactor);

    public static void SetRootNormal(SceneObject root) => Shade(root, nameof(SetRootNormal), 1f, true, Undark);

    /// <summary>
    /// For labels, the effect's alpha and the gradient switch are set to the given values, not
    /// restored to what they were.
    /// </summary>
    private static void Shade(SceneObject root, string what, float effectAlpha, bool gradient, Func<float, float> channel)
    {
        foreach (var w in Widgets(root, what))
        {
            if (w is Label label)
            {
                label.EffectColor = label.EffectColor.WithAlpha(effectAlpha);
                label.ApplyGradient = gradient;
            }
            var c = w.Color;
            w.Color = new Color(channel(c.R), channel(c.G), channel(c.B), c.A);
        }
    }

    /// <summary>
    /// The cap keeps a channel within 1 when the widget was not dark: 0.9 would otherwise become
    /// 1.5.
    /// </summary>
    private static float Undark(float v) => MathF.Min(v / DarkFactor, 1f);

    public static void SetRootNorFixed(SceneObject root) => ColourTween(root, Color.White, nameof(SetRootNorFixed));

    public static void SetRootDarkFixed(SceneObject root) => ColourTween(root, new Color(DarkFactor, DarkFactor, DarkFactor, 1), nameof(SetRootDarkFixed));

    /// <summary>
    /// Aims at a fixed colour instead of scaling the present one, so repeated calls do not add up;
    /// the target's alpha is 1.
    /// </summary>
    private static void ColourTween(SceneObject root, Color to, string what)
    {
        if (!Present(root, what)) return;
        ColorTweener.Begin(root, 1f, to);
    }

    /// <summary>
    /// A missing root gives an empty list, so callers loop without a null check; true takes in
    /// inactive descendants.
    /// </summary>
    private static List<Widget> Widgets(SceneObject root, string what) =>
        Present(root, what) ? root.GetComponentsInChildren<Widget>(true) : new List<Widget>();

    private static bool Present(object? o, string what)
    {
        if (o is EngineObject { IsAlive: true }) return true;
        Logger.Warning($"[UITools.{what}] the object is null");
        return false;
    }

    // ---- transforms, on the object's own transform

    public static void SetPosition2(SceneObject go, float x, float y) => SetPosition(go, new Vector3(x, y, 0));

    public static void SetPosition(SceneObject go, Vector3 pos)
    {
        if (Present(go, nameof(SetPosition))) go.Transform.Position = pos;
    }

    public static void SetPositionByObject(SceneObject go, SceneObject to)
    {
        if (Present(go, nameof(SetPositionByObject)) && Present(to, nameof(SetPositionByObject))) go.Transform.Position = to.Transform.Position;
    }

    public static void SetLocalPosition2(SceneObject go, float x, float y) => SetLocalPosition(go, new Vector3(x, y, 0));

    public static void SetLocalPosition(SceneObject go, Vector3 pos)
    {
        if (Present(go, nameof(SetLocalPosition))) go.Transform.LocalPosition = pos;
    }

    /// <summary>
    /// Copies parent-relative numbers, so the objects coincide only if their parents' spaces match.
    /// </summary>
    public static void SetLocalPositionByObject(SceneObject go, SceneObject to)
    {
        if (Present(go, nameof(SetLocalPositionByObject)) && Present(to, nameof(SetLocalPositionByObject))) go.Transform.LocalPosition = to.Transform.LocalPosition;
    }

    /// <summary>
    /// Here z is 1, unlike the two-value scales of TweenUtil, which use 0.
    /// </summary>
    public static void SetScale2(SceneObject go, float x, float y) => SetScale(go, new Vector3(x, y, 1));

    public static void SetScale(SceneObject go, Vector3 scale)
    {
        if (Present(go, nameof(SetScale))) go.Transform.LocalScale = scale;
    }

    /// <summary>
    /// Parents' scales are not evened out: equal local scales look different under parents scaled 1
    /// and 2.
    /// </summary>
    public static void SetScaleByObject(SceneObject go, SceneObject to)
    {
        if (Present(go, nameof(SetScaleByObject)) && Present(to, nameof(SetScaleByObject))) go.Transform.LocalScale = to.Transform.LocalScale;
    }

    public static void SetRotation3(SceneObject go, float x, float y, float z) => SetRotation(go, Transform.FromEuler(new Vector3(x, y, z)));

    /// <summary>
    /// Sets the rotation relative to the parent, whereas SetPosition works in world space.
    /// </summary>
    public static void SetRotation(SceneObject go, Quaternion q)
    {
        if (Present(go, nameof(SetRotation))) go.Transform.LocalRotation = q;
    }
}
