/*
 * Plays one bet in a real window and judges the saved screenshot by its colours. The Lua script
 * waits for the login, bets, waits until both bars are in view, stops time and quits, which leaves
 * a still picture in the world's folder. The test reads that picture through Pixel and Count
 * before the world is disposed. Image rows run from the top, so the bars are looked for in rows 0
 * to 359 and the sand is probed at row 500.
 */
using Orvenkit.Tests.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The cockfight table in a window under Xvfb against the dev servers: after a bet the arena
/// fills the screen in place of the lobby, and both health bars are drawn from the bundled atlas.
/// </summary>
public class CockfightTableWindowTests
{
    [WindowFact]
    public void After_a_bet_the_arena_shows_with_both_fighters_bars_from_the_bundled_atlas()
    {
        using var world = new SampleWorld();
        string shot = Path.Combine(world.Root, "fight.png");
        string script = world.WriteFile("bet.lua", FriendsAndGuideTests.Prelude + """
            local CockfightPanel = require "Game.Logic.GameUI.Cockfight.CockfightPanel"
            local GameNet = require "Game.Net.GameNet"
            Orvenkit.Routine.Start(function()
              lobby()
              while not GameNet.loggedIn do Orvenkit.Routine.WaitFrames(1) end
              click("CockfightButton")
              UI.Find(CockfightPanel.Object(), "BetOneButton"):GetComponent(luanet.ctype(Button)).Clicked:Invoke()
              -- Past the camera's entry flight with both bars whole on the screen (design units, origin at the
              -- centre), the scene stands still for the screenshot.
              local function inView(cock)
                local bar = cock.Hpbar
                local p = bar.Transform.LocalPosition
                return bar.mIsVisible == 1 and math.abs(p.X) < 560 and p.Y < 320 and p.Y > 0
              end
              local zc = nil
              while zc == nil or zc.playTime < 3 or not inView(zc.cocks[0]) or not inView(zc.cocks[1]) do
                Orvenkit.Routine.WaitFrames(1)
                zc = Tessarin.ZaDareControl.Instance
              end
              zc.Engine.Time.TimeScale = 0
              Tessarin.Logger.Log("[Test] still at " .. zc.playTime)
              -- A few frames of the still scene, the last of which is the screenshot.
              Orvenkit.Routine.WaitFrames(3)
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        // 600 frames at 30 a second give the script 20 seconds of game time to reach Quit.
        var (code, output) = world.Run("--script", script, "--fixed-fps", "30", "--frames", "600", "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains("[Test] still at ", world.Log());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var sand = Pixel(image, 640, 500);
        Assert.True(sand.R > 120 && sand.R > sand.G && sand.G > sand.B + 20, $"the ring's sand below the fighters, not the lobby: {sand}");
        // The atlas's health (bright green) in both bars, and the second fighter's blue frame, above the fighters.
        int health = Count(image, 0, 360, c => c.G > 150 && c.G > c.R + 60 && c.G > c.B + 60);
        // Blue must stand out from the other channels as well as be bright, so pale pixels do not
        // count: (200, 200, 200) passes the first test but 200 is not above 200 + 80.
        int blueFrame = Count(image, 0, 360, c => c.B > 150 && c.B > c.R + 80 && c.B > c.G + 20);
        Assert.True(health > 600, $"{health} pixels of health");
        Assert.True(blueFrame > 30, $"{blueFrame} pixels of the second bar's frame");
        // The plain stand-in fills the second bar with flat blue, which the atlas never shows.
        var plain = Tessarin.HpBarQuads.Fills[1].ToColor32();
        // A pixel counts as the plain fill when each channel lies within 14 of it, so a channel of
        // 200 matches 186 to 214. A single such pixel fails the test.
        Assert.Equal(0, Count(image, 0, 360, c => Math.Abs(c.R - plain.R) <= 14 && Math.Abs(c.G - plain.G) <= 14 && Math.Abs(c.B - plain.B) <= 14));
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Pixels take four bytes each, row after row: in an image 1280 wide, (640, 500) starts at
        // (500 * 1280 + 640) * 4 = 2562560. The fourth byte, alpha, is left out of the result.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// fromY is included and toY is not, so 0 to 360 covers 360 rows over the full width; toY must
    /// not exceed the image's height.
    /// </summary>
    private static int Count(ImageResult image, int fromY, int toY, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = fromY; y < toY; y++)
            for (int x = 0; x < image.Width; x++)
                if (test(Pixel(image, x, y))) n++;
        return n;
    }
}
