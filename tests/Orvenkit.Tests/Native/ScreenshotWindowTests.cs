using Orvenkit.Desktop;
using Orvenkit.Desktop.Demos;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class ScreenshotWindowTests
{
    /// <summary>Asks for the two screenshots once the window has drawn a few frames.</summary>
    private sealed class ShotTrigger : Component
    {
        public static Action? OnFrame;
        private int frames;

        protected internal override void Update()
        {
            if (++frames == 4) OnFrame?.Invoke();
        }
    }

    /// <summary>
    /// The window program as the desktop runs it, with the run state's native module: after it
    /// ends, the events the native channel carried (listener id, argument).
    /// </summary>
    internal static List<(string Id, object[] Args)> RunWindow(string root, int frames, Action whenDrawn, Action<GameEngine>? build = null)
    {
        var calls = new List<(string, object[])>();
        string fileRoot = CommonUtils.FileRootPath;
        var options = DesktopOptions.Parse(new[] { "--frames", frames.ToString(), "--width", "320", "--height", "240" });
        using var engine = new GameEngine(new EngineOptions
        {
            Folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "content"), Path.Combine(root, "resources")),
            ScreenWidth = 320,
            ScreenHeight = 240,
            ScreenReader = new RaylibScreenReader(),
        });
        Util.UseFolders(engine.Folders);
        NativeModule.CallBackNotify = (id, args) => calls.Add((id, args));
        ShotTrigger.OnFrame = whenDrawn;
        try
        {
            int code = WindowLoop.Run(engine, options, e =>
            {
                DemoCatalog.Load(e, DemoCatalog.Find("quads")!);
                var host = new SceneObject(e, "GameRoot").AddComponent<RuvadIrozar>();
                host.FSM = new LumtableFSMStateMachine();
                host.FSM.AddState(new AppRunState(new List<ModuleFactory> { new(NativeModule.ModuleName, () => new NativeModule()) }, Array.Empty<FrameHook>()), true);
                host.SceneObject.AddComponent<ShotTrigger>();
                build?.Invoke(e);
            });
            Assert.Equal(0, code);
        }
        finally
        {
            ShotTrigger.OnFrame = null;
            NativeModule.CallBackNotify = null;
            NativePlugin.Reset();
            Util.UseFolders(null);
            CommonUtils.FileRootPath = fileRoot;
        }
        return calls;
    }

    [Desktop.WindowFact]
    public void A_png_screenshot_is_name_png_and_an_upper_case_PNG_one_a_JPEG_name_jpg_each_answered_once()
    {
        string root = Directory.CreateTempSubdirectory("orvenkit-shot-").FullName;
        try
        {
            var calls = RunWindow(root, 8, () =>
            {
                SDKMgr.Instance.RegisterOperateType("OnScreenShot", "shot");
                NativeToolkit.SaveScreenshot("lobby", "Game", "png", default);
                NativeToolkit.SaveScreenshot("table", "Game", "PNG", default);
            });

            var events = calls.Select(c => System.Text.Json.JsonDocument.Parse((string)c.Args[0]).RootElement).ToArray();
            Assert.Equal(2, events.Length);
            Assert.All(events, e => Assert.Equal("OnScreenShot", e.GetProperty("Method").GetString()));
            Assert.All(events, e => Assert.True(e.GetProperty("res").GetBoolean()));
            string png = events[0].GetProperty("path").GetString()!, jpg = events[1].GetProperty("path").GetString()!;
            Assert.Equal(Path.Combine(root, "data", "lobby.png"), png);
            Assert.Equal(Path.Combine(root, "data", "table.jpg"), jpg);
            Assert.Equal(0x89, File.ReadAllBytes(png)[0]);
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(jpg)[..2]);
            foreach (string file in new[] { png, jpg })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((320, 240), (image.Width, image.Height));
                var colours = new HashSet<int>();
                for (int i = 0; i < image.Data.Length; i += 4) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                Assert.True(colours.Count > 4, $"{file} has only {colours.Count} colours: the window was not read");
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
