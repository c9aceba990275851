namespace Orvenkit.Engine.UI;

/// <summary>
/// A progress bar the player moves: press or drag anywhere on it (the thumb included), or, while
/// it is selected, step it with the arrow keys.
/// </summary>
public class Slider : ProgressBar, IKeyHandler
{
    /// <summary>How far one arrow key moves the value when there are no steps.</summary>
    public float KeyStep { get; set; } = 0.125f;

    void IKeyHandler.OnKey(KeyCode key)
    {
        if (!IsInteractive) return;
        float step = Steps >= 2 ? 1f / (Steps - 1) : KeyStep;
        bool horizontal = Direction is BarDirection.Rightward or BarDirection.Leftward;
        float sign = key switch
        {
            KeyCode.RightArrow when horizontal => 1,
            KeyCode.LeftArrow when horizontal => -1,
            KeyCode.UpArrow when !horizontal => 1,
            KeyCode.DownArrow when !horizontal => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (Direction is BarDirection.Leftward or BarDirection.Downward) sign = -sign;
        Value += sign * step;
    }
}
