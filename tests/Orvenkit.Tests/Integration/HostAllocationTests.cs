/*
 * Averages the managed bytes that one frame of the fully started host allocates on the test
 * thread, over 100 frames after a 60-frame warm-up, and fails at 16 KiB or more.
 */
using Tessarin;
using Xunit.Abstractions;

namespace Orvenkit.Tests.Integration;

public class HostAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 100;
    private readonly HostRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_steady_frame_of_the_running_host_allocates_little()
    {
        _run.StartToMainScene();
        _run.Scene.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Scene.Step(Frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;

        output.WriteLine($"managed allocation per steady frame: {perFrame} bytes");
        Assert.True(perFrame < 16 * 1024, $"{perFrame} bytes a frame");
    }
}
