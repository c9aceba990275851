using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>One win line: a picture stretched from a start to an end, turned to point at the end.</summary>
public sealed class LineItem : Component
{
    public Vector3 startPosition { get; set; }
    public Vector3 endPosition { get; set; }
    public Color color { get; set; } = Color.White;
    public Widget? line { get; set; }
    public AlphaTweener? lineTweenAlpha { get; set; }

    /// <summary>Turns and stretches the line; the scripts have already placed it at the start.</summary>
    public void DrawLine(Vector3 _startPos, Vector3 _endPos, Color _lineColor, float _worldScale, int _depth)
    {
        startPosition = _startPos;
        endPosition = _endPos;
        color = _lineColor;
        var d = _endPos - _startPos;
        float length = d.Length();
        float a = length > 0 ? MathF.Acos(Math.Clamp(d.X / length, -1f, 1f)) * 180f / MathF.PI : 0f;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, d.Y > 0 ? a : -a);
        if (line is null) return;
        line.Color = _lineColor;
        line.Width = _worldScale > 0 && float.IsFinite(length / _worldScale) ? (int)(length / _worldScale) : 0;
        line.Depth = _depth;
    }

    public void BeginTweenAlpha()
    {
        if (lineTweenAlpha is null) return;
        lineTweenAlpha.Enabled = true;
        lineTweenAlpha.Rewind();
        lineTweenAlpha.PlayForward();
    }
}
