using Orvenkit.Engine.Tweening;

namespace Tessarin;

public enum SpinType { Vertical = 0, Horizontal = 1 }

public enum SlotsDirection { UpToDown = 0, DownToUp = 1, LeftToRight = 2, RightToLeft = 3 }

/// <summary>The running machine's theme, bet and speed; the reels' time runs <see cref="speedLevel"/> times faster.</summary>
public static class SlotsData
{
    public static int themeId { get; set; }
    public static float bet { get; set; }
    public static int speedLevel { get; set; } = 1;

    /// <summary>The straight line from (0, 0) to (1, 1), every curve's default.</summary>
    public static KeyframeCurve Linear() =>
        new(CurveInterpolation.Hermite, new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
}

/// <summary>Two curves held for the scripts.</summary>
public sealed class SlotsSpeed : Orvenkit.Engine.Component
{
    public KeyframeCurve? speedCurve { get; set; } = SlotsData.Linear();
    public KeyframeCurve? dampingCurve { get; set; } = SlotsData.Linear();

    public float GetSpeedCurveFactor(float val) => speedCurve?.Evaluate(val) ?? val;
    public float GetDampingCurveFactor(float val) => dampingCurve?.Evaluate(val) ?? val;
}

/// <summary>A symbol name and its template.</summary>
public sealed class SymbolNameObjDic
{
    public string symbolName { get; set; } = "";
    public Orvenkit.Engine.Template? obj { get; set; }
}

/// <summary>A segment symbol of a tall picture and how many strip places ahead its preview shows.</summary>
public sealed class LongSymbolConfig
{
    public string name { get; set; } = "";
    public int preShowIdx { get; set; }
}
