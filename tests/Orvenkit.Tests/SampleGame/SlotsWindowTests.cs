using Orvenkit.Tests.Desktop;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The slot screen in a window under Xvfb after a winning spin the server decided: the symbols where
/// the server's stops put them and its two paying lines drawn over the board, checked by pixels of the
/// 1280x720 window (one design unit is one pixel, origin at the centre, y up).
/// </summary>
public class SlotsWindowTests
{
    // The board's middle is at (0, 40): columns 130 apart, rows at -130, 0 and 130 from it.
    private static int ScreenX(int col) => 640 + (col - 2) * 130;
    private static int ScreenY(int row) => 360 - (40 + (row - 1) * 130);

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [WindowFact]
    public void At_rest_after_a_win_the_symbols_are_the_servers_and_its_lines_are_drawn()
    {
        using var world = new SampleWorld();
        world.Server.Sample!.Options.Slots.Stop = (reel, _) => SlotsGameTests.WinningStops[reel];
        string script = world.WriteFile("spin.lua", SlotsGameTests.SpinScript("""
              click(panel, "SpinButton")
              settle()
              Orvenkit.Routine.WaitFrames(5)
              Orvenkit.HostExit.Quit(0)
            """));
        string shot = Path.Combine(world.Root, "slots.png");

        var run = world.Run(["--script", script, .. SampleWorld.Unpaced, "--screenshot", shot, "--timeout", "60"]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("[Game] slots balance 1390", world.Log());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Reel by reel, bottom row first, as the server's stops show them.
        string[] reels = { "FFG", "FGG", "FDG", "FBG", "FBG" };
        for (int col = 0; col < reels.Length; col++)
            for (int row = 0; row < 3; row++)
            {
                // Beside the line through the middle of the cell, inside the symbol's own colour.
                var want = SlotsArt.ColorOf(reels[col][row].ToString()).ToColor32();
                var got = Pixel(image, ScreenX(col), ScreenY(row) + 25);
                Assert.True(Math.Abs(got.R - want.R) <= 40 && Math.Abs(got.G - want.G) <= 40 && Math.Abs(got.B - want.B) <= 40,
                    $"reel {col} row {row}: {got} where {reels[col][row]} {want} was expected");
            }
        // Between the cells: the top line (red) and the bottom one (violet) cross the gaps; the middle row's gaps stay dark.
        for (int col = 0; col < 4; col++)
        {
            int gap = ScreenX(col) + 65;
            var top = Pixel(image, gap, ScreenY(2));
            var bottom = Pixel(image, gap, ScreenY(0));
            var middle = Pixel(image, gap, ScreenY(1));
            Assert.True(top.R > 100 && top.R > top.G + 40, $"no top line at x {gap}: {top}");
            Assert.True(bottom.B > 120 && bottom.B > bottom.G + 40, $"no bottom line at x {gap}: {bottom}");
            Assert.True(middle.R < 50 && middle.G < 50 && middle.B < 60, $"a line where none pays at x {gap}: {middle}");
        }
    }
}
