using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>
/// The desktop main loop: one window, one engine. Each frame reads the window's state and
/// input, ticks the engine (which draws through the Raylib backend) and waits for the
/// engine's target frame rate.
/// </summary>
public static class WindowLoop
{
    public const string Title = "Orvenkit";

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; the exit code.</summary>
    public static int Run(GameEngine engine, DesktopOptions options, Action<GameEngine> buildScene, RunMonitor? monitor = null)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window (is there a display? ./run starts Xvfb when there is none)");
            return 1;
        }
        try
        {
            // Escape is the game's back key, not a way out.
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            using var backend = new RaylibRenderBackend();
            engine.Renderer = backend;
            engine.Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            buildScene(engine);

            RunFrames(engine, options.Frames, options.FixedFps, monitor);
            engine.Quit();

            int code = 0;
            if (options.ScreenshotPath is { } shot) code = Capture(engine, backend, shot);
            engine.Renderer = null;
            return code;
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    private static void RunFrames(GameEngine engine, int? frameLimit, int? fixedFps, RunMonitor? monitor)
    {
        var window = new WindowEventMapper(engine);
        var input = new InputFeed();
        int fps = int.MinValue;
        for (int frame = 0; frameLimit is null || frame < frameLimit; frame++)
        {
            // A counted run at a fixed frame time is for a program, not a person: it need not wait.
            int target = fixedFps is not null && frameLimit is not null ? 0 : fixedFps ?? engine.TargetFrameRate;
            if (fps != target)
            {
                fps = target;
                Rl.Raylib.SetTargetFPS(Math.Max(0, fps));
            }
            var state = new WindowState(Rl.Raylib.IsWindowFocused(), Rl.Raylib.IsWindowMinimized(), Rl.Raylib.WindowShouldClose());
            if (!window.Apply(state)) return;
            if (Rl.Raylib.IsWindowResized()) engine.Screen.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            input.Poll(engine.Input);
            // Scripted input comes after the real pointer's, which it overrides.
            monitor?.BeforeTick();

            Rl.Raylib.BeginDrawing();
            if (fixedFps is { } f) engine.Tick(1f / f);
            else engine.Tick();
            Rl.Raylib.EndDrawing();
            if (monitor is not null && !monitor.AfterTick()) return;
            if (engine.QuitRequested) return;
        }
    }

    /// <summary>Draws the last frame once more and reads it back before it is shown.</summary>
    private static int Capture(GameEngine engine, RaylibRenderBackend backend, string path)
    {
        Rl.Raylib.BeginDrawing();
        try
        {
            backend.Render(engine.LastFrame);
            ScreenCapture.SavePng(path);
            Console.Error.WriteLine($"screenshot written to {Path.GetFullPath(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"screenshot: could not write '{path}': {e.Message}");
            return 1;
        }
        finally
        {
            Rl.Raylib.EndDrawing();
        }
    }
}
