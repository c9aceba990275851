namespace Orvenkit.Engine;

/// <summary>Reads back what the screen shows.</summary>
public interface IScreenReader
{
    /// <summary>
    /// The pixels of an area of the last drawn frame (screen pixels, x right, y down), or null when
    /// nothing can be read. Call at the end of a frame, after drawing.
    /// </summary>
    Texture2D? ReadScreen(int x, int y, int width, int height);
}

/// <summary>Nothing drawn, nothing to read (headless runs).</summary>
public sealed class NullScreenReader : IScreenReader
{
    public Texture2D? ReadScreen(int x, int y, int width, int height) => null;
}
