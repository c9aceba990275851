/*
 * Runs a window for twenty frames with a Lua chunk that fails, then checks the result twice: the
 * entry the LogManager is showing, and the pixels of the saved screenshot. The callback given to
 * the window loop creates the manager before the script error is logged, so that the manager can
 * pick it up.
 */
using System.Text;
using Orvenkit.Desktop;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using Orvenkit.Tests.HostUI;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Diagnostics;

/// <summary>A failing script's error screen drawn in a real window and read back from its screenshot.</summary>
public class ErrorScreenWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvenkit-error-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => HostWindowSetup.Reset(root);

    [WindowFact]
    public void A_failing_script_shows_its_type_message_and_traceback()
    {
        string shot = Path.Combine(root, "error.png");
        using var engine = HostWindowSetup.CreateEngine(root);
        var options = DesktopOptions.Parse(["--frames", "20", "--width", "1280", "--height", "720", "--screenshot", shot]);
        LogManager? manager = null;

        int code = WindowLoop.Run(engine, options, e =>
        {
            StartupScreens.Prepare(e);
            manager = new SceneObject(e, "LogManager").AddComponent<LogManager>();
            // The VM is gone when the callback returns, while Showing is read after the run, so
            // the error must carry its message and traceback itself.
            using var vm = new LuaVm();
            // The leading @ marks the chunk name as a file name in Lua, which gives the
            // "Game/Shop.lua:1:" prefix.
            try { vm.DoChunk(Encoding.UTF8.GetBytes("local function shop() error('price is nil') end\nshop()"), "@Game/Shop.lua"); }
            catch (LuaScriptError err) { Logger.Error(err); }
        });

        Assert.Equal(0, code);
        var shown = manager!.Showing!;
        Assert.Equal(LogManager.LogType.Exception, shown.type);
        Assert.Contains("Game/Shop.lua:1: price is nil", shown.condition);
        Assert.Contains("in local 'shop'", shown.stackTrace);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int Count(Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            // Pixels are four bytes, RGBA; alpha is ignored.
            for (int i = 0; i < image.Data.Length; i += 4)
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
            return n;
        }
        // The close button's green, the reload button's yellow and the light text of the message.
        Assert.True(Count((r, g, b) => Math.Abs(r - 0x4C) < 20 && Math.Abs(g - 0xC3) < 20 && Math.Abs(b - 0x8A) < 20) > 2000, "no close button");
        // Each channel may be off by up to 19, so blue lies between 59 and 97. That keeps the
        // button out of the text count below, which needs blue above 170.
        Assert.True(Count((r, g, b) => Math.Abs(r - 0xF2) < 20 && Math.Abs(g - 0xC1) < 20 && Math.Abs(b - 0x4E) < 20) > 2000, "no reload button");
        Assert.True(Count((r, g, b) => r > 200 && g > 180 && b > 170) > 500, "no text");
    }
}
