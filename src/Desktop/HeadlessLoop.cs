using System.Diagnostics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop;

/// <summary>
/// The host without a window, for a script writer's CI: the same frames at the engine's target
/// rate on the real clock (servers and waits see real time), nothing drawn, no sound.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Runs until the game quits, the monitor ends the run or the frame count is reached.</summary>
    public static void Run(GameEngine engine, RunMonitor monitor, int? frameLimit, int? fixedFps = null)
    {
        var pace = Stopwatch.StartNew();
        double due = 0;
        for (int frame = 0; frameLimit is null || frame < frameLimit; frame++)
        {
            monitor.BeforeTick();
            if (fixedFps is { } f) engine.Tick(1f / f);
            else engine.Tick();
            if (!monitor.AfterTick()) return;
            // A counted run at a fixed frame time is for a program: it need not wait.
            if (fixedFps is not null && frameLimit is not null || engine.TargetFrameRate <= 0) continue;
            due += 1000.0 / engine.TargetFrameRate;
            double wait = due - pace.Elapsed.TotalMilliseconds;
            // A slow frame is not made up for by rushing the next ones.
            if (wait > 1) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else due = pace.Elapsed.TotalMilliseconds;
        }
    }
}
