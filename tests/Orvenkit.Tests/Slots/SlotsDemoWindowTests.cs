using System.Numerics;
using Orvenkit.Desktop.Demos;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Slots;

/// <summary>
/// Runs the slots demo in the desktop program at a fixed frame rate and checks screenshots of a
/// spin in flight and of the board at rest by pixels; the same demo run headless says which symbol
/// is where at those frames.
/// </summary>
public class SlotsDemoWindowTests
{
    private const int Width = 640, Height = 360;
    private const int InFlight = 50, AtRest = 130;

    private sealed record Shown(string Symbol, Vector2 At);

    [Fact]
    public void The_headless_replay_rests_on_the_first_results()
    {
        var (flight, rest) = Replay();
        Assert.Equal(SlotsDemo.Reels * SlotsDemo.Rows, rest.Count);
        for (int col = 0; col < SlotsDemo.Reels; col++)
            Assert.Equal(SlotsDemo.Results[0][col], rest.Skip(col * SlotsDemo.Rows).Take(SlotsDemo.Rows).Select(s => s.Symbol));
        Assert.NotEmpty(flight);
    }

    [WindowFact]
    public void Screenshots_of_a_spin_in_flight_and_at_rest_show_the_symbols()
    {
        var (flight, rest) = Replay();
        foreach (var (frame, cells) in new[] { (InFlight, flight), (AtRest, rest) })
        {
            var shot = DesktopScreenshot.Take("--demo", "slots", "--frames", $"{frame}", "--fixed-fps", "30", "--width", $"{Width}", "--height", $"{Height}");
            foreach (var cell in cells)
                Assert.True(Near(shot, cell.At, SlotsArt.ColorOf(cell.Symbol)), $"frame {frame}: {cell.Symbol} at {cell.At}");
        }
    }

    private static readonly Lazy<(List<Shown> Flight, List<Shown> AtRest)> s_replay = new(RunReplay);

    private static (List<Shown> Flight, List<Shown> AtRest) Replay() => s_replay.Value;

    private static (List<Shown>, List<Shown>) RunReplay()
    {
        var random = GlobalRandom.State;
        try
        {
            using var host = new HeadlessHost(configure: o => { o.ScreenWidth = Width; o.ScreenHeight = Height; });
            var engine = host.Engine;
            DemoCatalog.Load(engine, DemoCatalog.Find("slots")!);
            engine.Tick(0f);
            List<Shown>? flight = null;
            for (int frame = 1; frame <= AtRest; frame++)
            {
                // As the window does with --fixed-fps 30.
                engine.Tick(1f / 30f);
                if (frame == InFlight) flight = Visible(engine);
            }
            var reels = engine.FindFirst<SlotsController>()!.slotReels;
            Assert.True(reels.All(r => r.Completed()), "the board is at rest");
            Assert.True(flight!.Count > 0 && reels.Length == SlotsDemo.Reels);
            return (flight, Visible(engine));
        }
        finally
        {
            GlobalRandom.State = random;
            UIAssets.RemoveAtlas(SlotsArt.AtlasName);
        }
    }

    /// <summary>Every cell whose middle is well inside the reel window, with its screen point, reel by reel from the bottom.</summary>
    private static List<Shown> Visible(GameEngine engine)
    {
        var camera = engine.FindFirst<UIRoot>()!.Transform.Find(UILayers.SceneCameraName)!.SceneObject.GetComponent<Camera>()!;
        var window = engine.FindFirst<SlotsController>()!.Transform.Parent!;
        float half = SlotsDemo.Rows * SlotsDemo.Step / 2f - 20f;
        var shown = new List<Shown>();
        foreach (var reel in engine.FindFirst<SlotsController>()!.slotReels)
            foreach (var cell in reel.slotsCells)
            {
                var local = window.InverseTransformPoint(cell!.Transform.Position);
                if (Math.Abs(local.Y) > half) continue;
                shown.Add(new Shown(cell.symbolName, camera.WorldToScreen(cell.Transform.Position, Width, Height)));
            }
        return shown;
    }

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        int i = (Math.Clamp(y, 0, image.Height - 1) * image.Width + Math.Clamp(x, 0, image.Width - 1)) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    /// <summary>Whether most of the 5 x 5 pixels round <paramref name="at"/> are the symbol's colour.</summary>
    private static bool Near(ImageResult image, Vector2 at, Color colour)
    {
        var want = colour.ToColor32();
        int hits = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = Pixel(image, (int)at.X + dx, (int)at.Y + dy);
                if (Math.Abs(p.R - want.R) <= 40 && Math.Abs(p.G - want.G) <= 40 && Math.Abs(p.B - want.B) <= 40) hits++;
            }
        return hits >= 13;
    }
}
