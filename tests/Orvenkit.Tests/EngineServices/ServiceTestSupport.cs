using System.Diagnostics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.EngineServices;

/// <summary>A temporary folder that outlives several hosts (for restarts), removed at the end.</summary>
internal sealed class TempRoot : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvenkit-svc-" + Guid.NewGuid().ToString("N"));

    public TempRoot() => Directory.CreateDirectory(Path);

    public string Data => System.IO.Path.Combine(Path, "data");
    public string Resources => System.IO.Path.Combine(Path, "resources");

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class HostSteps
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, letting real time pass between frames so
    /// background transfers can move; false when it did not hold within <paramref name="seconds"/>.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        bool expired = false;
        host.StepUntil(() =>
        {
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > seconds) { expired = true; return true; }
            Thread.Sleep(1);
            return false;
        }, maxFrames: int.MaxValue);
        return !expired && condition();
    }

    /// <summary>Waits in real time, outside any frame, until <paramref name="condition"/> holds.</summary>
    public static bool WaitReal(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
