namespace Orvenkit.Engine.Tweening;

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
