using System.Numerics;
using Orvenkit.Desktop;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.Particles;
using StbImageSharp;

namespace Orvenkit.Tests.Skeleton;

/// <summary>A small scene drawn in a real 320 x 240 window for a few frames, and its screenshot read back.</summary>
internal static class WindowShot
{
    public const int Width = 320, Height = 240;

    public static ImageResult Take(Action<GameEngine> build, int frames = 4)
    {
        string root = Path.Combine(Path.GetTempPath(), "orvenkit-window-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(root, "shot.png");
            var folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "content"), Path.Combine(root, "res"));
            using var engine = new GameEngine(new EngineOptions { Folders = folders, ScreenWidth = Width, ScreenHeight = Height });
            var options = DesktopOptions.Parse(["--frames", frames.ToString(), "--width", Width.ToString(), "--height", Height.ToString(), "--screenshot", shot]);
            Assert.Equal(0, WindowLoop.Run(engine, options, e =>
            {
                new SceneObject(e, "cam").AddComponent<Camera>().BackgroundColor = Color.Black;
                build(e);
            }));
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One motionless particle of <paramref name="size"/> pixels in <paramref name="color"/> on
    /// <paramref name="o"/>, drawn with <paramref name="shader"/> at <paramref name="queue"/>.
    /// </summary>
    public static ParticleSystemRenderer StillParticle(SceneObject o, float size, Color color, string shader, int queue)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = size;
        ps.Main.StartColor = color;
        ps.Shape.Radius = 0;
        ps.Emission.RateOverTime = 0;
        ps.Emit(1);
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.Material = new Material(Shader.Find(shader)) { MainTexture = Texture2D.Solid(4, 4, Color.White), RenderQueue = queue };
        return r;
    }

    /// <summary>A plain coloured rectangle at a queue; world units are pixels from the window's centre, y up.</summary>
    public static QuadRenderer Quad(GameEngine e, string name, Vector2 at, Vector2 size, Color color, int queue)
    {
        var o = new SceneObject(e, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var q = o.AddComponent<QuadRenderer>();
        q.Texture = Texture2D.Solid(2, 2, Color.White);
        q.Color = color;
        q.Size = size;
        q.RenderQueue = queue;
        return q;
    }

    /// <summary>The variance of the green channel over a square of <paramref name="size"/> pixels from (x0, y0).</summary>
    public static double Variance(ImageResult image, int x0, int y0, int size)
    {
        var values = new List<double>();
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
                values.Add(image.Data[(y * image.Width + x) * 4 + 1]);
        double mean = values.Average();
        return values.Sum(v => (v - mean) * (v - mean)) / values.Count;
    }

    public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static void Shows(ImageResult image, int x, int y, (int R, int G, int B) expected, string what)
    {
        var (r, g, b) = Pixel(image, x, y);
        bool near = Math.Abs(r - expected.R) <= 12 && Math.Abs(g - expected.G) <= 12 && Math.Abs(b - expected.B) <= 12;
        Assert.True(near, $"{what}: pixel ({x},{y}) is ({r},{g},{b}), expected about {expected}");
    }
}
