using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Rectangles (left, bottom, right, top) that hold widgets, measured in another transform's local space.</summary>
public static class WidgetBounds
{
    /// <summary>The widgets of <paramref name="content"/> and everything below it, in <paramref name="relativeTo"/>'s space; null when there are none.</summary>
    public static Vector4? Of(Transform relativeTo, Transform content, bool includeInactive = false)
    {
        var inv = relativeTo.WorldToLocalMatrix;
        bool any = false;
        var r = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var w in content.SceneObject.GetComponentsInChildren<Widget>(includeInactive))
        {
            if (!includeInactive && !w.Enabled) continue;
            foreach (var c in w.WorldCorners)
            {
                var p = Vector3.Transform(c, inv);
                r = new Vector4(MathF.Min(r.X, p.X), MathF.Min(r.Y, p.Y), MathF.Max(r.Z, p.X), MathF.Max(r.W, p.Y));
            }
            any = true;
        }
        return any ? r : null;
    }

    /// <summary>Moves a panel by <paramref name="localDelta"/> (in its own units) and its clip the other way, so the clip stays put and the content moves.</summary>
    public static void MovePanel(Panel panel, Vector3 localDelta)
    {
        var t = panel.Transform;
        t.LocalPosition += Vector3.TransformNormal(localDelta, t.LocalMatrix);
        panel.ClipOffset -= new Vector2(localDelta.X, localDelta.Y);
    }

    /// <summary>A change of a panel's local position expressed in the panel's own units.</summary>
    public static Vector3 ToPanelUnits(Panel panel, Vector3 parentDelta) =>
        Matrix4x4.Invert(panel.Transform.LocalMatrix, out var inv) ? Vector3.TransformNormal(parentDelta, inv) : parentDelta;
}
