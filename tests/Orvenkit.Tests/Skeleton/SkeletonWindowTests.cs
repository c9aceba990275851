using System.Numerics;
using Orvenkit.Desktop;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.Skeleton;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.Skeleton;

/// <summary>Skeletons drawn in a real window between two quads by queue, one at full and one at half alpha.</summary>
public class SkeletonWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvenkit-skeleton-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private const string OneSquare = """
        { "atlases": ["Green"], "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "square" } ],
          "attachments": { "body": { "square": { "sprite": "block", "width": 60, "height": 60 } } } }
        """;

    [WindowFact]
    public void A_skeleton_draws_between_two_quads_and_half_alpha_shows_what_is_behind()
    {
        string shot = Path.Combine(_root, "skeleton.png");
        var folders = new Folders(Path.Combine(_root, "data"), Path.Combine(_root, "cache"), Path.Combine(_root, "content"), Path.Combine(_root, "res"));
        using var engine = new GameEngine(new EngineOptions { Folders = folders, ScreenWidth = 320, ScreenHeight = 240 });
        var options = DesktopOptions.Parse(["--frames", "4", "--width", "320", "--height", "240", "--screenshot", shot]);

        int code = WindowLoop.Run(engine, options, e =>
        {
            new SceneObject(e, "cam").AddComponent<Camera>().BackgroundColor = Color.Black;
            Quad(e, "back", Vector2.Zero, new Vector2(300, 200), Color.Red, 3000);
            var atlas = new Atlas("Green", Texture2D.Solid(16, 16, Color.Green, "Green"), [new AtlasSprite("block", 0, 0, 16, 16)]);
            var data = SkeletonJson.Read(OneSquare, "Square", _ => atlas)!;
            data.AtlasAssets[0].PrimaryMaterial.RenderQueue = 3005;
            foreach (var (x, alpha) in new[] { (-60f, 1f), (60f, 0.5f) })
            {
                var o = new SceneObject(e, "skeleton");
                o.Transform.LocalPosition = new Vector3(x, 0, 0);
                var s = o.AddComponent<SkeletonAnimation>();
                s.SkeletonData = data;
                s.SkeletonColor = Color.White.WithAlpha(alpha);
            }
            Quad(e, "front", new Vector2(-60, 0), new Vector2(20, 20), Color.Blue, 3010);
        });

        Assert.Equal(0, code);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Shows(image, 100, 120, (0, 0, 255), "the front quad over the skeleton");
        Shows(image, 80, 120, (0, 255, 0), "the skeleton over the back quad");
        Shows(image, 220, 120, (128, 128, 0), "the half transparent skeleton");
        Shows(image, 160, 30, (255, 0, 0), "the back quad alone");
    }

    private static void Quad(GameEngine e, string name, Vector2 at, Vector2 size, Color color, int queue)
    {
        var o = new SceneObject(e, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var q = o.AddComponent<QuadRenderer>();
        q.Texture = Texture2D.Solid(2, 2, Color.White);
        q.Color = color;
        q.Size = size;
        q.RenderQueue = queue;
    }

    private static void Shows(ImageResult image, int x, int y, (int R, int G, int B) expected, string what)
    {
        int i = (y * image.Width + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        bool near = Math.Abs(r - expected.R) <= 12 && Math.Abs(g - expected.G) <= 12 && Math.Abs(b - expected.B) <= 12;
        Assert.True(near, $"{what}: pixel ({x},{y}) is ({r},{g},{b}), expected about {expected}");
    }
}
