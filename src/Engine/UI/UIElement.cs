using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>The nine anchor points of a rectangle; a widget's position is its pivot's.</summary>
public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>What widgets and panels share: an alpha that multiplies down the tree and four world corners.</summary>
public interface IUIElement
{
    float Alpha { get; set; }
    /// <summary>Own alpha times the final alpha of the nearest widget or panel above.</summary>
    float FinalAlpha { get; }
    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world units (design pixels).</summary>
    Vector3[] WorldCorners { get; }
}

public static class PivotMath
{
    /// <summary>The pivot as a fraction of the size: x from the left edge, y from the bottom edge, each 0..1.</summary>
    public static Vector2 Offset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    /// <summary>The final alpha of the nearest widget or panel strictly above <paramref name="self"/>'s object, else 1.</summary>
    internal static float ParentFinalAlpha(Component self)
    {
        // A widget and a panel on the same object: the widget inherits from the panel.
        if (self is Widget && self.SceneObject.GetComponent<Panel>() is { } samePanel) return samePanel.FinalAlpha;
        for (var o = self.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Widget>() is { } w) return w.FinalAlpha;
            if (o.GetComponent<Panel>() is { } p) return p.FinalAlpha;
        }
        return 1f;
    }
}
