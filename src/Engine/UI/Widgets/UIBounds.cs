using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>An axis-aligned rectangle in some transform's local space.</summary>
public readonly record struct UIRectBounds(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) / 2;
    public Vector2 Size => Max - Min;
}

public static class UIBounds
{
    /// <summary>
    /// The rectangle holding the corners of every widget from <paramref name="content"/> down, in
    /// <paramref name="relativeTo"/>'s local space (scroll views measure their content this way);
    /// null when there is no widget.
    /// </summary>
    public static UIRectBounds? Relative(Transform relativeTo, Transform content, bool includeInactive = true)
    {
        var toLocal = relativeTo.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var w in content.SceneObject.GetComponentsInChildren<Widget>(includeInactive))
        {
            if (!includeInactive && !w.IsActiveAndEnabled) continue;
            foreach (var c in w.WorldCorners)
            {
                var p = Vector3.Transform(c, toLocal);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                any = true;
            }
        }
        return any ? new UIRectBounds(min, max) : null;
    }
}
