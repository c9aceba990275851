using StbImageSharp;
using StbImageWriteSharp;

namespace Orvenkit.Engine;

/// <summary>
/// An RGBA8 image in memory, top row first. Backends upload it on first use and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private static int s_nextId;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped by every change so backends know to upload again.</summary>
    public int Version { get; private set; }

    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    public void Fill(Color color)
    {
        var c = color.ToColor32();
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
        Version++;
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it. False (and unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var img = TryDecode(data);
        if (img is null) return false;
        Width = img.Width;
        Height = img.Height;
        Pixels = img.Data;
        Version++;
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not an image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        var img = TryDecode(data);
        if (img is null) return null;
        var t = new Texture2D(img.Width, img.Height, name);
        t.Pixels = img.Data;
        return t;
    }

    private static ImageResult? TryDecode(byte[] data)
    {
        if (data is null || data.Length == 0) return null;
        try
        {
            return ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJpg(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}
