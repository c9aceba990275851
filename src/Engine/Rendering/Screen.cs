namespace Orvenkit.Engine;

/// <summary>The drawing surface: its size in pixels and the sleep setting.</summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>Seconds before the screen may sleep; -1 never.</summary>
    public int SleepTimeout { get; set; } = -1;

    /// <summary>Raised with the new width and height.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Reported by the backend (the window was resized) or set by tests.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
