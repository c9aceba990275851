/*
 * Opens a real window for eight frames and proves that screenshots requested from a Lua script are
 * written and reported back to it. The script is saved scrambled under a temporary root; the
 * window loop then loads a demo scene and a host whose run state holds the native and Lua modules.
 * Answers return through OnNotify, which logs them, so the test reads its results from the log
 * capture and from the files. Folders, the notify callback and the plugin are static state that
 * the finally block must put back.
 */
using Orvenkit.Desktop;
using Orvenkit.Desktop.Demos;
using Orvenkit.Desktop.Raylib;
using Orvenkit.Engine;
using Orvenkit.Tests.Diag;
using StbImageSharp;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class ScreenshotWindowTests
{
    // Four frames in, the script asks for a PNG and an upper-case "PNG" shot and logs each answer.
    private const string Script = @"
LuaAPI = { Native = {} }
local frames = 0
function LuaAPI.GameUpdate(dt, udt)
  frames = frames + 1
  if frames == 4 then
    Tessarin.NativeToolkit.SaveScreenshot('lobby', 'Game', 'png')
    Tessarin.NativeToolkit.SaveScreenshot('table', 'Game', 'PNG')
  end
end
function LuaAPI.Native.OnNotify(id, args)
  local e = cjson.decode(args[0])
  Tessarin.Logger.Log('script got ' .. id .. ' ' .. e.Method .. ' ' .. tostring(e.res) .. ' ' .. e.path)
end
function Main()
  Tessarin.SDKMgr.Instance:RegisterOperateType('OnScreenShot', 'shot')
end
";

    [Desktop.WindowFact]
    public void From_a_script_png_gives_name_png_and_PNG_a_JPEG_name_jpg_each_answered_once()
    {
        string root = Directory.CreateTempSubdirectory("orvenkit-shot-").FullName;
        string fileRoot = CommonUtils.FileRootPath;
        using var log = new LogCapture();
        try
        {
            // The script asks on its fourth update, so an eight-frame run leaves later frames for
            // the answers to come back. The size must match the engine's screen size and the image
            // size asserted below.
            var options = DesktopOptions.Parse(new[] { "--frames", "8", "--width", "320", "--height", "240" });
            using (var engine = new GameEngine(new EngineOptions
            {
                Folders = new Folders(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "content"), Path.Combine(root, "resources")),
                ScreenWidth = 320,
                ScreenHeight = 240,
                ScreenReader = new RaylibScreenReader(),
            }))
            {
                // Must come before LuaDirectory is read on the next line, or the script would be
                // written under other folders.
                Util.UseFolders(engine.Folders);
                string main = Util.LuaDirectory + "Main.lua";
                Directory.CreateDirectory(Util.LuaDirectory);
                File.WriteAllBytes(main, ScriptScrambler.Scramble(main, System.Text.Encoding.UTF8.GetBytes(Script)));
                int code = WindowLoop.Run(engine, options, e =>
                {
                    // Something to photograph, and the host in its run state with the native and Lua modules.
                    DemoCatalog.Load(e, DemoCatalog.Find("quads")!);
                    var host = new SceneObject(e, "GameRoot").AddComponent<RuvadIrozar>();
                    host.FSM = new LumtableFSMStateMachine();
                    host.FSM.AddState(new AppRunState(new List<ModuleFactory>
                    {
                        new(NativeModule.ModuleName, () => new NativeModule()),
                        new(LuaModule.ModuleName, () => new LuaModule()),
                    }, Array.Empty<FrameHook>()), true);
                });
                Assert.Equal(0, code);
            }

            string png = Path.Combine(root, "data", "lobby.png"), jpg = Path.Combine(root, "data", "table.jpg");
            var answers = log.Lines.Select(l => l.Text).Where(t => t.StartsWith("script got ", StringComparison.Ordinal)).ToArray();
            // Comparing whole arrays fixes order and number, so a missing or repeated answer
            // fails. 'PNG' ends as table.jpg because the format name is matched with its case.
            Assert.Equal(new[] { "script got shot OnScreenShot true " + png, "script got shot OnScreenShot true " + jpg }, answers);
            // Checks content rather than extension: 0x89 opens the PNG signature, FF D8 is the
            // JPEG start marker.
            Assert.Equal(0x89, File.ReadAllBytes(png)[0]);
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(jpg)[..2]);
            foreach (string file in new[] { png, jpg })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((320, 240), (image.Width, image.Height));
                var colours = new HashSet<int>();
                // Packs red, green and blue into one int and skips alpha; 255, 128, 0 becomes
                // 0xFF8000. A blank capture would give a single colour.
                for (int i = 0; i < image.Data.Length; i += 4) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                Assert.True(colours.Count > 4, $"{file} has only {colours.Count} colours: the window was not read");
            }
        }
        finally
        {
            NativeModule.CallBackNotify = null;
            NativePlugin.Reset();
            Util.UseFolders(null);
            CommonUtils.FileRootPath = fileRoot;
            Directory.Delete(root, true);
        }
    }
}
