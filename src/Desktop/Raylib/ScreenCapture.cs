using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// Writes what the window shows as a PNG at a path of our choosing. Raylib's own
/// TakeScreenshot puts the file beside the program whatever folder is given, so the pixels
/// are read back here and encoded by the engine.
/// </summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call between BeginDrawing and EndDrawing, after drawing: the back buffer is read.</summary>
    public static void SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var pixels = Read() ?? throw new IOException("the window's pixels could not be read");
        byte[] png = pixels.EncodeToPng();
        // Written aside and moved in, so a reader never sees half a file.
        string partial = full + ".tmp";
        File.WriteAllBytes(partial, png);
        File.Move(partial, full, overwrite: true);
    }

    /// <summary>The back buffer as drawn so far, or null when it cannot be read.</summary>
    public static Texture2D? Read() =>
        ReadInto((w, h) => new Texture2D(w, h, "screenshot"), t => t, int.MaxValue);

    /// <summary>
    /// The back buffer as drawn so far in a temporary render texture (the caller releases it), or null,
    /// also for a window larger than a render texture may be.
    /// </summary>
    public static RenderTexture? ReadTemporary() =>
        ReadInto((w, h) => RenderTexture.GetTemporary(w, h), rt => rt.Texture, RenderTexture.MaxSize);

    private static T? ReadInto<T>(Func<int, int, T> make, Func<T, Texture2D> pixelsOf, int maxSide) where T : class
    {
        // Without a window (--headless) there is no GL context: reading would crash the process.
        if (!Rl.Raylib.IsWindowReady()) return null;
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != Rl.PixelFormat.UncompressedR8G8B8A8
                || image.Width > maxSide || image.Height > maxSide)
                return null;
            var target = make(image.Width, image.Height);
            var pixels = pixelsOf(target);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(pixels.Pixels);
            pixels.Apply();
            return target;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }
}
