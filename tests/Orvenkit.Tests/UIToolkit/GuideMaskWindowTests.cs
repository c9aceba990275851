/*
 * Draws the guide mask and a greyed button in a real window and judges them by the colours in a
 * screenshot. The test hands BuildScene to WindowLoop.Run, which runs 12 frames and writes the
 * picture; Pixel then samples it at scene coordinates measured from the centre. The colour limits
 * are loose, so small rounding differences do not decide the result. The files go to a temporary
 * folder that Dispose deletes.
 */
using System.Numerics;
using Orvenkit.Desktop;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

/// <summary>The guide mask and the grey mode drawn in a real window and read back from its screenshot.</summary>
public class GuideMaskWindowTests : IDisposable
{
    /// <summary>
    /// A fresh Guid gives each instance its own folder, so runs side by side do not share a
    /// screenshot.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvenkit-guidemask-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        UIAssets.Clear();
        // A missing folder also raises an IOException, so a run that wrote nothing still disposes
        // quietly.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_target_shows_undimmed_the_rest_dimmed_and_a_greyed_button_grey()
    {
        string shot = Path.Combine(_root, "mask.png");
        var folders = new Folders(Path.Combine(_root, "data"), Path.Combine(_root, "cache"), Path.Combine(_root, "content"), Path.Combine(_root, "res"));
        using var engine = new GameEngine(new EngineOptions { Folders = folders, ScreenWidth = 1280, ScreenHeight = 720 });
        var options = DesktopOptions.Parse(["--frames", "12", "--width", "1280", "--height", "720", "--screenshot", shot]);

        int code = WindowLoop.Run(engine, options, BuildScene);

        Assert.Equal(0, code);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var (tr, tg, tb) = Pixel(image, 200, 100);
        Assert.True(tg > 230 && tr < 30 && tb < 30, $"the target is ({tr},{tg},{tb}), not its own green");
        var (dr, dg, db) = Pixel(image, -400, -200);
        // Black at 0.7 over full red leaves 255 * 0.3, about 77, inside the range.
        Assert.True(dr is > 50 and < 110 && dg < 20 && db < 20, $"the background is ({dr},{dg},{db}), not dimmed red");
        // Just outside the hole's soft edge, dimmed too.
        var (er, eg, _) = Pixel(image, 200, 190);
        Assert.True(er < 110 && eg < 20, $"above the target is ({er},{eg}), not dimmed");
        var (gr, gg, gb) = Pixel(image, -300, 200);
        // A plain average of yellow's channels would be 170 and fail, so the grey must weigh red
        // and green more than blue.
        Assert.True(Math.Abs(gr - gg) < 8 && Math.Abs(gg - gb) < 8 && gr > 200, $"the greyed yellow button is ({gr},{gg},{gb}), not light grey");
    }

    private static void BuildScene(GameEngine e)
    {
        var root = UIRoot.CreateStandard(e).SceneObject;
        var background = new SceneObject(e, "Background", root).AddComponent<TextureWidget>();
        background.Texture = Texture2D.Solid(4, 4, Color.Red, "red");
        background.Width = 1280;
        background.Height = 720;

        var target = new SceneObject(e, "Target", root).AddComponent<TextureWidget>();
        target.Texture = Texture2D.Solid(4, 4, Color.Green, "green");
        target.Width = 200;
        target.Height = 100;
        // Depth sets the layers: the target at 10 lies under the overlay at 50, and the button at
        // 100 lies above it, clear of the dimming.
        target.Depth = 10;
        target.Transform.LocalPosition = new Vector3(200, 100, 0);

        var mask = GuideMask.CreateOverlay(root, 1280, 720, new Color(0, 0, 0, 0.7f), 50);
        // Asked for before any frame has run, so the command waits until the overlay is rendered.
        mask.ShowMask(0.05f, target, 0, 0.7f, 0);

        var atlas = new Atlas("Buttons", Texture2D.Solid(32, 32, new Color(1, 1, 0), "yellow"), [new AtlasSprite("btn", 0, 0, 32, 32)]);
        var button = new SceneObject(e, "Button", root);
        button.Transform.LocalPosition = new Vector3(-300, 200, 0);
        var sprite = button.AddComponent<SpriteWidget>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "btn";
        sprite.Width = 120;
        sprite.Height = 60;
        sprite.Depth = 100;
        UITools.SetRootGrey(button);
    }

    private static (int r, int g, int b) Pixel(ImageResult image, float x, float y)
    {
        // Picture rows run downward, so y is subtracted. (200, 100) becomes pixel (840, 260),
        // whose four bytes start at (260 * 1280 + 840) * 4 = 1334560.
        int px = (int)(640 + x), py = (int)(360 - y);
        int i = (py * image.Width + px) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
