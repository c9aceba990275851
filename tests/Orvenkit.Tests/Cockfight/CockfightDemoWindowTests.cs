using System.Numerics;
using Orvenkit.Desktop.Demos;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Desktop;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

/// <summary>
/// Runs the cockfight demo in the desktop program at a fixed frame rate and checks screenshots of
/// three moments by pixels: the entry flight, the first jump and the knock-out. The same demo run
/// headless says where the fighters are at those frames.
/// </summary>
public class CockfightDemoWindowTests
{
    private const int Width = 640, Height = 360;

    /// <summary>What the headless run knows of one frame: where each fighter's body and health bar are on screen.</summary>
    private sealed record Moment(int Frame, Vector2[] Bodies, Vector2[] Bars, uint[] States, float[] Heights, Vector2 RingCentre);

    private const int EntryFrame = 30;

    [Fact]
    public void The_headless_replay_reaches_a_jump_and_a_knock_out()
    {
        var (_, jump, death) = Replay();
        Assert.True(jump.Heights[0] > 0.5f && jump.Heights[1] > 0.5f, "both fighters are in the air");
        Assert.Contains((uint)CockState.Death, death.States);
    }

    [WindowFact]
    public void Screenshots_of_the_entry_the_first_jump_and_the_knock_out_show_the_fight()
    {
        var (start, jump, death) = Replay();

        var entry = Screenshot(EntryFrame);
        // High above the ring: the sand floor round its centre and both fighters at their places.
        Assert.True(Near(entry, start.RingCentre, Sand), $"sand at the ring's centre {start.RingCentre}");
        Assert.True(Near(entry, start.Bodies[0], Orange), $"the orange fighter at {start.Bodies[0]}");
        Assert.True(start.Bodies[0].X < start.RingCentre.X && start.Bodies[1].X > start.RingCentre.X);

        var inAir = Screenshot(jump.Frame);
        Assert.True(Near(inAir, jump.Bodies[0], Orange), $"the orange fighter at {jump.Bodies[0]}");
        Assert.True(Near(inAir, jump.Bodies[1], Dark), $"the black fighter at {jump.Bodies[1]}");

        var end = Screenshot(death.Frame);
        int loser = Array.IndexOf(death.States, (uint)CockState.Death);
        Assert.True(Near(end, death.Bodies[loser], loser == 0 ? Orange : Dark), $"the fallen fighter at {death.Bodies[loser]}");
        // The loser's bar holds no health any more; the winner's still does.
        Assert.Equal(0, CountNear(end, death.Bars[loser], HpBarQuads.Fills[loser]));
        Assert.True(CountNear(end, death.Bars[1 - loser], HpBarQuads.Fills[1 - loser]) > 50, $"frame {death.Frame}: the winner's bar at {death.Bars[1 - loser]}");
    }

    // Both tests read the same replay; it runs once.
    private static readonly Lazy<(Moment Entry, Moment Jump, Moment Death)> s_replay = new(RunReplay);

    private static (Moment Entry, Moment Jump, Moment Death) Replay() => s_replay.Value;

    private static (Moment Entry, Moment Jump, Moment Death) RunReplay()
    {
        var finder = ZaDareControl.FindUiCamera;
        var random = GlobalRandom.State;
        try
        {
            using var host = new HeadlessHost(configure: o => { o.ScreenWidth = Width; o.ScreenHeight = Height; });
            var engine = host.Engine;
            DemoCatalog.Load(engine, DemoCatalog.Find("cockfight")!);
            // Positions are all the replay needs; the picture is the window's business.
            engine.Tick(0f);
            engine.FindFirst<Camera3DView>()!.Enabled = false;
            ZaDareControl.Instance!.renderCamera!.TargetTexture = null;
            Moment? entry = null, jump = null;
            int deathAt = -1;
            for (int frame = 1; frame <= 30 * 60; frame++)
            {
                // As the window does with --fixed-fps 30.
                engine.Tick(1f / 30f);
                var control = ZaDareControl.Instance!;
                var cocks = control.cocks.Select(c => c!).ToArray();
                bool bothUp = cocks.All(c => c.Transform.Position.Y > 0.6f);
                if (frame == EntryFrame) entry = Capture(frame, control);
                if (jump is null && bothUp) jump = Capture(frame, control);
                if (deathAt < 0 && cocks.Any(c => c.StateMachine.IsInState((uint)CockState.Death))) deathAt = frame;
                if (deathAt > 0 && frame == deathAt + 45) return (entry!, jump!, Capture(frame, control));
            }
            throw new Xunit.Sdk.XunitException("the demo fight did not reach a knock-out in a minute");
        }
        finally
        {
            ZaDareControl.FindUiCamera = finder;
            GlobalRandom.State = random;
        }
    }

    private static Moment Capture(int frame, ZaDareControl control)
    {
        var cam = control.mainCamera!;
        Vector2 Screen(Vector3 world)
        {
            var v = cam.WorldToViewportPoint(world);
            return new Vector2(v.X * Width, (1 - v.Y) * Height);
        }
        var cocks = control.cocks.Select(c => c!).ToArray();
        var bodies = cocks.Select(c => Screen(c.model!.Find("pose")!.TransformPoint(new Vector3(0, 0.75f, 0)))).ToArray();
        var ui = ZaDareControl.FindUiCamera()!;
        var bars = cocks.Select(c => ui.WorldToScreen(c.Hpbar!.Transform.Position, Width, Height)).ToArray();
        return new Moment(frame, bodies, bars, cocks.Select(c => c.StateMachine.CurrentID).ToArray(), cocks.Select(c => c.Transform.Position.Y).ToArray(),
            Screen(control.Transform.Position));
    }

    private static bool Orange(Color32 c) => c.R > 90 && c.R > c.G + 40 && c.G > c.B;
    private static bool Dark(Color32 c) => c.R < 60 && c.G < 60 && c.B < 70;
    private static bool Sand(Color32 c) => c.R > 120 && c.R > c.G && c.G > c.B + 20;

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        int i = (Math.Clamp(y, 0, image.Height - 1) * image.Width + Math.Clamp(x, 0, image.Width - 1)) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    /// <summary>Whether most of the 5 x 5 pixels round <paramref name="at"/> pass <paramref name="test"/>.</summary>
    private static bool Near(ImageResult image, Vector2 at, Func<Color32, bool> test)
    {
        int hits = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (test(Pixel(image, (int)at.X + dx, (int)at.Y + dy))) hits++;
        return hits >= 13;
    }

    /// <summary>Pixels of <paramref name="colour"/> in the health bar's box round <paramref name="centre"/>.</summary>
    private static int CountNear(ImageResult image, Vector2 centre, Color colour)
    {
        var b = colour.ToColor32();
        int n = 0;
        for (int y = (int)centre.Y - 10; y <= centre.Y + 10; y++)
            for (int x = (int)centre.X - 64; x <= centre.X + 64; x++)
            {
                var p = Pixel(image, x, y);
                if (Math.Abs(p.R - b.R) <= 14 && Math.Abs(p.G - b.G) <= 14 && Math.Abs(p.B - b.B) <= 14) n++;
            }
        return n;
    }

    private static ImageResult Screenshot(int frames) =>
        DesktopScreenshot.Take("--demo", "cockfight", "--frames", $"{frames}", "--fixed-fps", "30", "--width", $"{Width}", "--height", $"{Height}");
}
