using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum GridFlow { Rows, Columns }

/// <summary>
/// Lays out its children in cells of one size: along rows (horizontal) or columns (vertical),
/// starting a new line after <see cref="CellsPerLine"/> cells (0: a single line). The block of
/// cells sits around the grid's position as <see cref="Pivot"/> says (top-left: the first cell
/// is at the position and the rest go right and down).
/// </summary>
public class Grid : LayoutContainer
{
    public GridFlow Flow { get; set; }
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    public int CellsPerLine { get; set; }
    public Pivot Pivot { get; set; } = Pivot.TopLeft;

    protected override void Layout(List<Transform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int perLine = CellsPerLine > 0 ? CellsPerLine : n;
        int lines = (n + perLine - 1) / perLine;
        int cols = Flow == GridFlow.Rows ? Math.Min(n, perLine) : lines;
        int rows = Flow == GridFlow.Rows ? lines : Math.Min(n, perLine);
        var po = PivotMath.Offset(Pivot);
        float spanX = (cols - 1) * CellWidth, spanY = (rows - 1) * CellHeight;
        // From the first cell's centre: the block spans x 0..spanX and y -spanY..0.
        float shiftX = -po.X * spanX, shiftY = (1 - po.Y) * spanY;
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, b = i / perLine;
            int col = Flow == GridFlow.Rows ? a : b;
            int row = Flow == GridFlow.Rows ? b : a;
            var t = children[i];
            Place(t, new Vector3(col * CellWidth + shiftX, -row * CellHeight + shiftY, t.LocalPosition.Z));
        }
    }
}
