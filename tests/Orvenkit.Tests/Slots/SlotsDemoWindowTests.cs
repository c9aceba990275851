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
/// spin in flight and of the board at rest, with its paying line, by pixels; the same demo run
/// headless says which symbol is where at those frames, where the line runs and that the wheel's
/// pegs pushed its pointer.
/// </summary>
public class SlotsDemoWindowTests
{
    private const int Width = 640, Height = 360;
    private const int InFlight = 50, AtRest = 130;

    private sealed record Shown(string Symbol, Vector2 At);

    private sealed record Replayed(List<Shown> Flight, List<Shown> AtRest, List<Vector2> LineMiddles, int Pushes, Vector2 Wheel);

    [Fact]
    public void The_headless_replay_rests_on_the_first_results_with_their_paying_line_and_the_pointer_pushed()
    {
        var (flight, rest, middles, pushes, _) = Replay();
        Assert.Equal(SlotsDemo.Reels * SlotsDemo.Rows, rest.Count);
        for (int col = 0; col < SlotsDemo.Reels; col++)
            Assert.Equal(SlotsDemo.Results[0][col], rest.Skip(col * SlotsDemo.Rows).Take(SlotsDemo.Rows).Select(s => s.Symbol));
        Assert.NotEmpty(flight);
        // The first results pay once, C on reels 1 to 3 of the V line: a segment between every two reels.
        Assert.Equal(new[] { 3 }, SlotsDemo.PayingLines(SlotsDemo.Results[0]));
        Assert.Equal(SlotsDemo.Reels - 1, middles.Count);
        Assert.True(pushes >= 2, $"the pegs pushed the pointer {pushes} times");
    }

    [WindowFact]
    public void Screenshots_of_a_spin_in_flight_and_at_rest_show_the_symbols()
    {
        var (flight, rest, middles, _, wheel) = Replay();
        foreach (var (frame, cells) in new[] { (InFlight, flight), (AtRest, rest) })
        {
            var shot = DesktopScreenshot.Take("--demo", "slots", "--frames", $"{frame}", "--fixed-fps", "30", "--width", $"{Width}", "--height", $"{Height}");
            // Below the middle, clear of a line through it.
            foreach (var cell in cells)
                Assert.True(Near(shot, cell.At + new Vector2(0, 12), SlotsArt.ColorOf(cell.Symbol)), $"frame {frame}: {cell.Symbol} at {cell.At}");
            var hub = Pixel(shot, (int)wheel.X, (int)wheel.Y);
            Assert.True(hub.R + hub.G + hub.B > 200, $"frame {frame}: no wheel at {wheel}: {hub}");
            if (frame != AtRest) continue;
            foreach (var m in middles)
                Assert.True(Near(shot, m, SlotsDemoDriver.LineColors[3]), $"no line at {m}");
        }
    }

    private static readonly Lazy<Replayed> s_replay = new(RunReplay);

    private static Replayed Replay() => s_replay.Value;

    private static Replayed RunReplay()
    {
        var random = GlobalRandom.State;
        try
        {
            using var host = new HeadlessHost(configure: o => { o.ScreenWidth = Width; o.ScreenHeight = Height; });
            var engine = host.Engine;
            DemoCatalog.Load(engine, DemoCatalog.Find("slots")!);
            engine.Tick(0f);
            List<Shown>? flight = null;
            var pointer = engine.FindFirst<Theme10_Pointer>()!;
            int pushes = 0;
            bool pushed = false;
            for (int frame = 1; frame <= AtRest; frame++)
            {
                // As the window does with --fixed-fps 30.
                engine.Tick(1f / 30f);
                if (frame == InFlight) flight = Visible(engine);
                if (pointer.enterCollision && !pushed) pushes++;
                pushed = pointer.enterCollision;
            }
            var reels = engine.FindFirst<SlotsController>()!.slotReels;
            Assert.True(reels.All(r => r.Completed()), "the board is at rest");
            Assert.True(flight!.Count > 0 && reels.Length == SlotsDemo.Reels);
            var camera = Camera(engine);
            var lines = engine.FindFirst<SlotsController>()!.Transform.Parent!.Parent!.Find("Lines")!;
            var middles = Enumerable.Range(0, lines.ChildCount)
                .Select(i => lines.GetChild(i).SceneObject.GetComponent<LineItem>()!)
                .Select(l => camera.WorldToScreen((l.startPosition + l.endPosition) / 2, Width, Height)).ToList();
            return new Replayed(flight, Visible(engine), middles, pushes, camera.WorldToScreen(pointer.wheel!.Position, Width, Height));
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
        var camera = Camera(engine);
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

    private static Camera Camera(GameEngine engine) =>
        engine.FindFirst<UIRoot>()!.Transform.Find(UILayers.SceneCameraName)!.SceneObject.GetComponent<Camera>()!;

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
