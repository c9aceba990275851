namespace Orvenkit.Engine;

/// <summary>
/// A picture a <see cref="Camera3D"/> draws into instead of the screen. Its pixels are an
/// ordinary <see cref="Texture2D"/>, so widgets and quads show it like any other texture.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Texture = new Texture2D(Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096), name);
    }

    public Texture2D Texture { get; }
    public string Name => Texture.Name;
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public float Aspect => (float)Width / Height;
    /// <summary>Frames drawn into it so far.</summary>
    public int Version { get; internal set; }
}
