using Orvenkit.Engine;

namespace Orvenkit.Desktop.Raylib;

/// <summary>Reads an area of the window's back buffer; the engine asks at the end of a frame, after drawing.</summary>
public sealed class RaylibScreenReader : IScreenReader
{
    public Texture2D? ReadScreen(int x, int y, int width, int height)
    {
        var screen = ScreenCapture.Read();
        if (screen is null) return null;
        // The area is kept inside the window; nothing of it left is nothing to read.
        int x0 = Math.Clamp(x, 0, screen.Width), y0 = Math.Clamp(y, 0, screen.Height);
        int x1 = Math.Clamp(x + width, 0, screen.Width), y1 = Math.Clamp(y + height, 0, screen.Height);
        if (x1 <= x0 || y1 <= y0) return null;
        if (x0 == 0 && y0 == 0 && x1 == screen.Width && y1 == screen.Height) return screen;
        var area = new Texture2D(x1 - x0, y1 - y0, "screenshot");
        int row = (x1 - x0) * 4;
        for (int r = 0; r < y1 - y0; r++)
            screen.Pixels.AsSpan(((y0 + r) * screen.Width + x0) * 4, row).CopyTo(area.Pixels.AsSpan(r * row, row));
        return area;
    }
}
