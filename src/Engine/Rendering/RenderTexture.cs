namespace Orvenkit.Engine;

/// <summary>
/// A picture a <see cref="Camera3D"/> draws into instead of the screen; widgets can show it.
/// The backend keeps the pixels; <see cref="Version"/> counts the frames drawn into it.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Width = Math.Clamp(width, 1, 8192);
        Height = Math.Clamp(height, 1, 8192);
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Version { get; internal set; }
    public float Aspect => (float)Width / Height;
    public Color ClearColor { get; set; } = new(0f, 0f, 0f, 0f);
}
