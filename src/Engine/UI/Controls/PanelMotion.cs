using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>Moving a clipping panel's content while its window stays where it is.</summary>
public static class PanelMotion
{
    /// <summary>Moves a panel by <paramref name="localDelta"/> (in its own units) and its clip the other way.</summary>
    public static void MovePanel(Panel panel, Vector3 localDelta)
    {
        var t = panel.Transform;
        t.LocalPosition += Vector3.TransformNormal(localDelta, t.LocalMatrix);
        panel.ClipOffset -= new Vector2(localDelta.X, localDelta.Y);
    }

    /// <summary>A change of a panel's local position expressed in the panel's own units.</summary>
    public static Vector3 ToPanelUnits(Panel panel, Vector3 parentDelta) =>
        Vector3.TransformNormal(parentDelta, Transform.InvertPlanar(panel.Transform.LocalMatrix));

    /// <summary>Left, bottom, right, top of the active widgets from <paramref name="content"/> down, in <paramref name="relativeTo"/>'s space.</summary>
    internal static Vector4? Rect(Transform relativeTo, Transform content) =>
        UIBounds.Relative(relativeTo, content, includeInactive: false) is { } b ? new Vector4(b.Min, b.Max.X, b.Max.Y) : null;
}
