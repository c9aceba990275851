namespace Tessarin;

/// <summary>Where a message box is: queued (Start), on screen (Showing), answered (Finish).</summary>
public enum TipsState
{
    None = 0,
    Start = 1,
    Showing = 2,
    Finish = 3,
}
