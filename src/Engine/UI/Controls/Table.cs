using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum TableDirection { Down, Up }

/// <summary>
/// Lays out children of different sizes in rows of <see cref="Columns"/> cells (0: one row):
/// each column is as wide as its widest child, each row as tall as its tallest, with
/// <see cref="Padding"/> around every cell. The first cell's top-left corner is the table's
/// position; rows go down (or up). A child's size is that of the widgets below it.
/// </summary>
public class Table : LayoutContainer
{
    public int Columns { get; set; }
    public TableDirection Direction { get; set; }
    public Vector2 Padding { get; set; }

    protected override void Layout(List<Transform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = Columns > 0 ? Columns : n;
        int rows = (n + cols - 1) / cols;
        // Measure with every child at the origin, so earlier moves do not matter.
        var bounds = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var b = PanelMotion.Rect(Transform, children[i]) ?? default;
            var at = children[i].LocalPosition;
            bounds[i] = new Vector4(b.X - at.X, b.Y - at.Y, b.Z - at.X, b.W - at.Y);
        }
        var widths = new float[cols];
        var heights = new float[rows];
        for (int i = 0; i < n; i++)
        {
            widths[i % cols] = MathF.Max(widths[i % cols], bounds[i].Z - bounds[i].X);
            heights[i / cols] = MathF.Max(heights[i / cols], bounds[i].W - bounds[i].Y);
        }
        float y = 0;
        for (int r = 0; r < rows; r++)
        {
            float x = 0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= n) break;
                var b = bounds[i];
                float left = x + Padding.X;
                var t = children[i];
                var pos = Direction == TableDirection.Down
                    ? new Vector3(left - b.X, y - Padding.Y - b.W, t.LocalPosition.Z)
                    : new Vector3(left - b.X, y + Padding.Y - b.Y, t.LocalPosition.Z);
                Place(t, pos);
                x += widths[c] + Padding.X * 2;
            }
            y += Direction == TableDirection.Down ? -(heights[r] + Padding.Y * 2) : heights[r] + Padding.Y * 2;
        }
    }
}
