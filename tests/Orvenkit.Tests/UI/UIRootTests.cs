/*
 * Tests how UIRoot fits the design size to the screen, and the cameras that the standard root sets
 * up. UIScene supplies the root and engine; a test changes the screen through Screen.SetSize and
 * reads the root, the UI camera or the drawn batches. Design space has its origin at the centre
 * with y up, while screen space starts at the top-left with y down.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UI;

public class UIRootTests
{
    /// <summary>
    /// Fit by height holds 720 and derives the width: 720 * 800 / 600 = 960. Fit by width holds
    /// 1280 and derives the height: 1280 * 1080 / 2560 = 540.
    /// </summary>
    [Theory]
    [InlineData(UIRootFit.Height, 1600, 900, 720f, 1280f)]
    [InlineData(UIRootFit.Height, 1920, 1080, 720f, 1280f)]
    [InlineData(UIRootFit.Height, 800, 600, 720f, 960f)]
    [InlineData(UIRootFit.Width, 800, 600, 960f, 1280f)]
    [InlineData(UIRootFit.Width, 2560, 1080, 540f, 1280f)]
    public void FitsTheDesignSizeWhenTheScreenIsResized(UIRootFit fit, int sw, int sh, float activeHeight, float activeWidth)
    {
        using var ui = new UIScene();
        ui.Root.Fit = fit;
        int resized = 0;
        ui.Root.Resized += _ => resized++;

        ui.Engine.Screen.SetSize(sw, sh);

        // Width and height change together but must raise a single event.
        Assert.Equal(1, resized);
        Assert.Equal(activeHeight, ui.Root.ActiveHeight, 3);
        Assert.Equal(activeWidth, ui.Root.ActiveWidth, 3);
        // The adjustment is design units per screen pixel, such as 720 / 1080 = 0.667.
        Assert.Equal(activeHeight / sh, ui.Root.PixelSizeAdjustment, 5);
        var cam = ui.Engine.Find(UILayers.UICameraName)!.GetComponent<Camera>()!;
        // An orthographic size is half the height the camera sees.
        Assert.Equal(activeHeight / 2, cam.OrthographicSize, 3);
        // The design's top-right corner lands on the screen's top-right corner.
        var corner = cam.WorldToScreen(new Vector3(activeWidth / 2, activeHeight / 2, 0), sw, sh);
        Assert.Equal(sw, corner.X, 2);
        Assert.Equal(0, corner.Y, 2);
    }

    [Fact]
    public void StandardRootHasTheNamedCamerasEachOnItsLayer()
    {
        using var ui = new UIScene();
        foreach (var (name, layer) in new[] { (UILayers.UICameraName, UILayers.UI), (UILayers.ChildCameraName, UILayers.Child),
                     (UILayers.EffectCameraName, UILayers.Effect), (UILayers.SceneCameraName, UILayers.Scene3D) })
        {
            var cam = ui.Engine.Find(name)?.GetComponent<Camera>();
            Assert.NotNull(cam);
            // The mask has just the one bit set, so the camera draws no other layer.
            Assert.Equal(1 << layer, cam!.CullingMask);
            Assert.Equal("UIRoot", cam.SceneObject.Parent!.Name);
        }
        Assert.Same(ui.Root, UIRoot.Find(ui.Engine));
    }

    [Fact]
    public void WidgetsDrawAtTheirScreenPlaceAfterAResize()
    {
        using var ui = new UIScene();
        var atlas = UIScene.MakeAtlas("one");
        var s = ui.Sprite("s", atlas, "a", 0, x: 640, y: 360, size: 20); // the design's top-right corner
        ui.Engine.Screen.SetSize(1920, 1080);
        ui.Step();

        // The sprite is centred on the corner, at screen (1920, 0), and reaches 15 pixels each
        // way; the half beyond the screen stays in the vertices.
        var b = Assert.Single(ui.Frame.Batches);
        var xs = b.Vertices.Take(b.VertexCount).Select(v => v.X).ToArray();
        var ys = b.Vertices.Take(b.VertexCount).Select(v => v.Y).ToArray();
        // 20 design pixels are 30 screen pixels at 1.5 screen pixels per design pixel.
        Assert.Equal(1920 - 15, xs.Min(), 2);
        Assert.Equal(1920 + 15, xs.Max(), 2);
        Assert.Equal(-15, ys.Min(), 2);
    }
}
