using Orvenkit.Tests.Desktop;
using StbImageSharp;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The real program in a window under Xvfb against the real dev servers, driven by input scripts:
/// a first start on an empty data folder, a publish, a second start that hot-updates, the
/// language switch and a pause; screenshots checked by pixels in known regions of the 1280x720
/// window (the design size, so one design unit is one pixel, origin at the centre).
/// </summary>
public class SampleWindowTests
{
    private const string ExtraBundle = """{ "name": "extra", "assets": ["UI/Extra"], "depends": ["common"] }""";
    private const string ShopTemplate = """
        { "name": "ShopPanel", "layer": 5, "components": [ { "type": "Panel", "Depth": 50 } ],
          "children": [ { "name": "Bg", "layer": 5, "position": [-500, 200, 0],
            "components": [ { "type": "SpriteWidget", "AtlasName": "CommonAtlas", "SpriteName": "white", "Width": 120, "Height": 120, "Depth": 0, "Color": "#2050E0" } ] } ] }
        """;

    private static void AddExtraBundle(SampleWorld w)
    {
        w.WriteSource("assets/UI/Extra/Extra.template", """{ "name": "Extra", "layer": 5 }""");
        w.EditSource("pack.json", """{ "name": "language", "assets": ["Language"] }""", """{ "name": "language", "assets": ["Language"] },""" + "\n    " + ExtraBundle);
    }

    private static ImageResult Image(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static void Near((int R, int G, int B) actual, (int R, int G, int B) expected, string what)
    {
        bool near = Math.Abs(actual.R - expected.R) <= 12 && Math.Abs(actual.G - expected.G) <= 12 && Math.Abs(actual.B - expected.B) <= 12;
        Assert.True(near, $"{what}: {actual} where {expected} was expected");
    }

    /// <summary>A colour under the guide mask's overlay (black at 0.7).</summary>
    private static (int R, int G, int B) Guided((int R, int G, int B) c) => ((int)(c.R * 0.3), (int)(c.G * 0.3), (int)(c.B * 0.3));

    [WindowFact]
    public void First_start_publish_and_a_hot_updated_second_start_with_the_language_switch_and_a_pause()
    {
        using var world = new SampleWorld(AddExtraBundle);
        string shots = world.Root;

        // The loading view with its version label, on another empty device, before the start is through.
        var run0 = world.Run("--data", Path.Combine(world.Root, "device-loading"), "--frames", "6", "--screenshot", Path.Combine(shots, "loading.png"));
        Assert.True(run0.Code == 0, run0.Output);
        var loading = Image(Path.Combine(shots, "loading.png"));
        Assert.True(Pixel(loading, 100, 400) is { R: < 40, G: < 40, B: < 50 }, "the loading view's dark background");
        var ring = Pixel(loading, 580, 249);
        Assert.True(ring.R > 180 && ring.G > 140 && ring.B < 120, $"no loading ring: {ring}");
        bool version = false;
        for (int x = 1080; x < 1260 && !version; x++)
            for (int y = 668; y < 692 && !version; y++) version = Pixel(loading, x, y).R > 100;
        Assert.True(version, "no version label at the bottom right");

        // First start: extraction, update check, run state, Main, the lobby.
        string first = world.WriteFile("first.input", """
            wait [Game] lobby shown
            wait [Test] the servers answered
            +10 pause
            +10 resume
            wait [Game] resumed after
            +15 quit
            """);
        // Unpaced frames: the servers' answers, which come in no fixed order, are waited for, not given frames.
        string answered = world.WriteFile("answered.lua", """
            local GameNet = require "Game.Net.GameNet"
            local Notice = require "Game.Logic.GameUI.Notice.Notice"
            Orvenkit.Routine.Start(function()
              while not (GameNet.loggedIn and Notice.text) do Orvenkit.Routine.WaitFrames(1) end
              Tessarin.Logger.Log("[Test] the servers answered")
            end)
            """);
        var run1 = world.Run(["--input", first, "--script", answered, .. SampleWorld.Unpaced, "--screenshot", Path.Combine(shots, "lobby.png"), "--timeout", "60"]);
        Assert.True(run1.Code == 0, run1.Output);
        string log1 = world.Log();
        Assert.Contains("FSMState change AppUpdate --> AppRun", log1);
        Assert.Contains("[Game] lobby shown", log1);
        Assert.Contains("[Game] paused at ", log1);
        Assert.Contains("[Game] logged in as player 1 with 1000 coins", log1);
        Assert.Contains("[Game] notice: Notice for tests", log1);
        var lobby = Image(Path.Combine(shots, "lobby.png"));
        // A first start shows the guide step: the lobby dimmed but for the bonus button.
        Near(Pixel(lobby, 100, 400), Guided((0x0E, 0x4D, 0x33)), "the lobby's background");
        Near(Pixel(lobby, 100, 20), Guided((0x0A, 0x2E, 0x20)), "the lobby's top bar");
        var bonus = Pixel(lobby, 640, 505);
        // Under the overlay no channel could pass 0.3 × 255.
        Assert.True(bonus.R > 120 && bonus.G > 90 && bonus.B < 110, $"the bonus button is not lit by the guide: {bonus}");
        var coin = Pixel(lobby, 948, 45);
        Assert.True(coin.R > 54 && coin.G > 36 && coin.B < 33, $"no dimmed gold coin at the top: {coin}");

        // A publish: a scrambled script and a bundle changed, a panel added, a bundle dropped.
        world.EditSource("lua/Game/Logic/Lobby/LobbyView.lua", "\"[Game] lobby shown\"", "\"[Game] lobby shown, second revision\"");
        world.EditSource("assets/UI/Lobby/Lobby.template", "\"#0E4D33\"", "\"#4D0E33\"");
        world.WriteSource("assets/UI/Shop/ShopPanel.template", ShopTemplate);
        world.EditSource("lua/Game/App.lua", "  GameNet.Connect()\n", "  GameNet.Connect()\n  Tessarin.PanelManager.getInstance():CreatePanel(\"UI/Shop/ShopPanel\", \"ShopPanel\", false)\n  Logger.Log(\"[Game] shop shown\")\n");
        world.EditSource("pack.json", ",\n    " + ExtraBundle, ",\n    " + """{ "name": "shop", "assets": ["UI/Shop"], "depends": ["common"] }""");
        Directory.Delete(Path.Combine(world.Source, "assets", "UI", "Extra"), true);
        world.Publish(2);
        world.Server.Content!.ClearRequests();

        // Second start: hot update without a prompt, both changes and the new panel show.
        string second = world.WriteFile("second.input", """
            wait [Game] shop shown
            wait [Game] logged in as player 1
            +15 quit
            """);
        var run2 = world.Run(["--input", second, .. SampleWorld.Unpaced, "--screenshot", Path.Combine(shots, "updated.png"), "--timeout", "60"]);
        Assert.True(run2.Code == 0, run2.Output);
        string log2 = world.Log()[log1.Length..];
        Assert.Contains("[Game] lobby shown, second revision", log2);
        Assert.Contains("[Game] shop shown", log2);
        Assert.Contains("[Game] logged in as player 1 ", log2); // the stored guest token brought the same player back
        long fetched = world.Server.Content.Requests.Sum(r => r.BytesSent);
        Assert.InRange(fetched, 1, 5L << 20);
        Assert.False(File.Exists(Path.Combine(world.DataRoot, "AssetBundle", "extra")), "the dropped bundle is still on the device");
        var updated = Image(Path.Combine(shots, "updated.png"));
        // The guide stays until the bonus is first asked for.
        Near(Pixel(updated, 400, 400), Guided((0x4D, 0x0E, 0x33)), "the republished lobby's background");
        Near(Pixel(updated, 140, 160), (0x20, 0x50, 0xE0), "the new panel");

        // The language switch on the settings panel.
        string third = world.WriteFile("third.input", """
            wait [Game] lobby shown
            +10 click 1200 650
            wait [Game] settings shown
            +10 click 765 235
            wait [Game] language zh
            +15 quit
            """);
        var run3 = world.Run(["--input", third, .. SampleWorld.Unpaced, "--screenshot", Path.Combine(shots, "settings.png"), "--timeout", "60"]);
        Assert.True(run3.Code == 0, run3.Output);
        Assert.Contains("[Game] language zh", world.Log());
        var settings = Image(Path.Combine(shots, "settings.png"));
        // The panel's mask darkens the lobby around the frame.
        var masked = Pixel(settings, 100, 650);
        Assert.True(masked.R < 0x4D * 0.6 && masked.B < 0x33 * 0.6, $"no mask over the lobby: {masked}");
    }

    [WindowFact]
    public void On_a_carrier_network_an_update_of_5_MB_or_more_asks_first_and_proceeds_once_confirmed()
    {
        using var world = new SampleWorld();
        world.UseReachability("carrier");
        string quit = world.WriteFile("quit.input", "wait [Game] lobby shown\n+2 quit\n");
        Assert.Equal(0, world.Run(["--input", quit, .. SampleWorld.Unpaced, "--timeout", "60"]).Code);

        var noise = new byte[(int)(5.5 * 1024 * 1024)];
        new Random(12).NextBytes(noise);
        Directory.CreateDirectory(Path.Combine(world.Source, "assets", "UI", "Big"));
        File.WriteAllBytes(Path.Combine(world.Source, "assets", "UI", "Big", "blob.bytes"), noise);
        world.EditSource("pack.json", """{ "name": "language", "assets": ["Language"] }""",
            """{ "name": "language", "assets": ["Language"] },""" + "\n    " + """{ "name": "big", "assets": ["UI/Big"] }""");
        world.Publish(2);
        world.Server.Content!.ClearRequests();

        // The box asks once the lists are in (the update's size is logged as it opens); its confirm button stands at (-145, -125).
        string confirm = world.WriteFile("confirm.input", """
            wait 更新大小 +Lua +Res:
            +30 click 495 485
            +20 click 495 485
            +20 click 495 485
            wait [Game] lobby shown
            +2 quit
            """);
        int before = world.Log().Length;
        var run = world.Run(["--input", confirm, .. SampleWorld.Unpaced, "--timeout", "60"]);

        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("[Game] lobby shown", world.Log()[before..]);
        Assert.True(File.Exists(Path.Combine(world.DataRoot, "AssetBundle", "big")), "the confirmed update did not bring the new bundle");
        Assert.True(world.Server.Content.Requests.Sum(r => r.BytesSent) >= 5L << 20);
    }
}
