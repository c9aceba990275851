using Rl = Raylib_cs;

namespace Orvenkit.Bench.Startup;

/// <summary>The baseline of the start benchmark: this process opens a Raylib window, shows one frame and closes it.</summary>
public static class BareWindowProgram
{
    public const string Argument = "--bare-window";

    public static int Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        Rl.Raylib.InitWindow(1280, 720, "bare");
        if (!Rl.Raylib.IsWindowReady()) return 1;
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        Rl.Raylib.EndDrawing();
        Rl.Raylib.CloseWindow();
        return 0;
    }
}
