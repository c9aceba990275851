using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A line graph the scripts feed point by point, drawn by the object's line renderer.</summary>
public sealed class CrashLiner : Component
{
    public const float LineWidth = 0.2f;
    public const int GeneratedPoints = 20;

    public LineRenderer? lineRenderer { get; set; }
    public List<Vector3> resultList { get; } = new();

    protected override void Start() => lineRenderer ??= GetComponent<LineRenderer>();

    /// <summary>Appends (x, y, -1) unless it is the last point already.</summary>
    public void AddListPoint(float x, float y)
    {
        var p = new Vector3(x, y, -1);
        if (resultList.Count > 0 && resultList[^1] == p) return;
        resultList.Add(p);
        ReRenderLiner();
    }

    public void ClearLinerData()
    {
        resultList.Clear();
        ReRenderLiner();
    }

    /// <summary>
    /// Replaces the points by twenty rising steps from <paramref name="sPoint"/> by the distance
    /// between the two ends on each axis (so they rise to the right whichever end comes first).
    /// </summary>
    public void GenerateListPoint(Vector3 sPoint, Vector3 ePoint)
    {
        if (sPoint.X == ePoint.X) return;
        float spanX = MathF.Abs(ePoint.X - sPoint.X), spanY = MathF.Abs(ePoint.Y - sPoint.Y);
        resultList.Clear();
        for (int k = 1; k <= GeneratedPoints; k++)
            resultList.Add(new Vector3(sPoint.X + k * spanX / GeneratedPoints, sPoint.Y + k * spanY / GeneratedPoints, -1));
        ReRenderLiner();
    }

    public void ReRenderLiner()
    {
        if (lineRenderer is null) return;
        lineRenderer.StartWidth = LineWidth;
        lineRenderer.EndWidth = LineWidth;
        lineRenderer.PositionCount = resultList.Count;
        if (resultList.Count >= 2) lineRenderer.SetPositions(resultList);
    }
}
