namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Easing curves: the classic in/out families and the flash family, where the
/// tween's overshoot is the number of flashes and its period (-1 to 1) damps them.
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>How a tween goes on after its first pass.</summary>
public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each pass continues from where the previous one ended.</summary>
    Incremental,
}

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
