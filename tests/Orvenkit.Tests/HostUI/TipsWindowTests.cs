/*
 * Runs the message box in a desktop window and answers it by pointer. The test hands WindowLoop a
 * setup callback that builds the main scene and adds ClickDriverHost, whose Start runs ClickDriver
 * as a routine over several frames. The driver keeps the counts and the button's screen point in
 * its fields, saves a screenshot, then quits the engine; the test checks them once the loop has
 * returned.
 */
using System.Collections;
using Orvenkit.Desktop;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.Desktop;
using StbImageSharp;
using Tessarin;
using Rl = Raylib_cs;

namespace Orvenkit.Tests.HostUI;

/// <summary>
/// The message box in a real window: the pointer is moved onto its confirm button through the
/// window system, the press and release arrive as the window's input, and the event camera
/// turns them into the button's click.
/// </summary>
public class TipsWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvenkit-tips-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test's using has disposed the engine, so the folder is deleted last.
    /// </summary>
    public void Dispose() => HostWindowSetup.Reset(_root);

    [WindowFact]
    public void A_click_on_the_confirm_button_runs_the_confirm_action_and_closes_the_box()
    {
        string shot = Path.Combine(_root, "box.png");
        using var engine = HostWindowSetup.CreateEngine(_root);
        HostUIEnvironment.ChannelRecord = () => new VersionLabelData("1.2.3", "gp", 57, 0);
        var driver = new ClickDriver(shot);
        // Ninety frames leave ample room, as the driver needs only about fifteen before it quits
        // by itself.
        var options = DesktopOptions.Parse(["--frames", "90", "--width", "1280", "--height", "720"]);

        int code = WindowLoop.Run(engine, options, e =>
        {
            StartupScreens.BuildMainScene(e);
            new SceneObject(e, "Driver").AddComponent<ClickDriverHost>().Driver = driver;
        });

        Assert.Equal(0, code);
        // Checked before the counts, so an exception in the routine is reported itself rather than
        // as a missing click.
        Assert.Null(driver.Failure);
        Assert.Equal(1, driver.ConfirmRuns);
        Assert.Equal(0, driver.CancelRuns);
        Assert.True(driver.BoxGone, "the box was still there after the click");
        // While it was shown, the confirm button's green was under the pointer's target.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Samples 20 pixels below the button's centre, using the screen point as a pixel position
        // in the screenshot.
        int x = (int)driver.ButtonPoint.X, y = (int)driver.ButtonPoint.Y + 20;
        // Four bytes per pixel, row by row: in a 1280-wide image, pixel (640, 380) starts at (380
        // * 1280 + 640) * 4 = 1948160.
        int i = (y * image.Width + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(g > 150 && r < 120 && b < 170, $"pixel ({x},{y}) is ({r},{g},{b}), not the confirm button's green");
    }

    private sealed class ClickDriver(string shotPath)
    {
        public int ConfirmRuns, CancelRuns;
        public bool BoxGone;
        public Exception? Failure;
        public System.Numerics.Vector2 ButtonPoint;

        public IEnumerator Run(GameEngine engine)
        {
            for (int i = 0; i < 3; i++) yield return null;
            var tip = TipsManager.Instance.Push("netError", "Network error", () => ConfirmRuns++, () => CancelRuns++, "Retry", "");
            var button = tip.view?.confirmBtn?.SceneObject;
            if (button is null)
            {
                Failure = new InvalidOperationException("the box has no confirm button");
                engine.Quit();
                yield break;
            }
            for (int i = 0; i < 3; i++) yield return null;
            // The capture waits for the end of the frame, when the box has been drawn.
            yield return new WaitForEndOfFrame();
            ScreenCapture.SavePng(shotPath);

            ButtonPoint = HostUIInput.ScreenPoint(engine, button);
            Rl.Raylib.SetMousePosition((int)ButtonPoint.X, (int)ButtonPoint.Y);
            for (int i = 0; i < 3; i++) yield return null;
            // The pointer was moved through the window library, but the press and release are
            // reported to the engine's input directly, with frames between them so that both are
            // seen.
            engine.Input.ReportKey(KeyCode.Mouse0, true);
            for (int i = 0; i < 2; i++) yield return null;
            engine.Input.ReportKey(KeyCode.Mouse0, false);
            for (int i = 0; i < 3; i++) yield return null;
            BoxGone = !tip.go!.IsAlive && engine.FindAll<TipsView>().Count == 0;
            engine.Quit();
        }
    }

    private sealed class ClickDriverHost : Component
    {
        public ClickDriver? Driver;

        protected internal override void Start()
        {
            if (Driver is not null) StartRoutine(Guarded(Driver.Run(Engine)));
        }

        /// <summary>
        /// Steps the body by hand, because C# allows no yield return inside a try with a catch. An
        /// exception is stored in Failure and the engine quits, instead of the window running on.
        /// </summary>
        private IEnumerator Guarded(IEnumerator body)
        {
            while (true)
            {
                bool more;
                try { more = body.MoveNext(); }
                catch (Exception e)
                {
                    Driver!.Failure = e;
                    Engine.Quit();
                    yield break;
                }
                if (!more) yield break;
                yield return body.Current;
            }
        }
    }
}
