namespace Orvenkit.Engine.Tweening;

/// <summary>Which time a tween runs on.</summary>
public enum TweenClock
{
    /// <summary>Scaled frame time: stops when the time scale is 0.</summary>
    Frame,
    /// <summary>Real frame time, ignoring the time scale.</summary>
    Unscaled,
    /// <summary>Advanced on each fixed step by the fixed step length.</summary>
    FixedStep,
}
