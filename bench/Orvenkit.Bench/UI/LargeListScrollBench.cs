using BenchmarkDotNet.Attributes;

namespace Orvenkit.Bench.UI;

/// <summary>
/// One frame of scrolling a friends list in the culled grid, headless: 10,000 entries (each an
/// object with a sprite, a name label and a collider; the grid culls, never recycles) against the
/// same list of 100 entries (the baseline). Each frame the view moves and the grid culls, then
/// the engine updates, builds the panels and records the frame. The ratio is what the length of
/// the list costs a frame. The scroll view's spring is on: it pulls the content back toward its
/// top each frame, so the clip moves twice a frame and the window stays near the first rows
/// (<see cref="LargeListTravelBench"/> lets the window travel).
///   dotnet run -c Release --project bench/Orvenkit.Bench -- --filter '*LargeListScrollBench*'
/// </summary>
[MemoryDiagnoser]
public class LargeListScrollBench
{
    private ScrollingFriendsList _small = null!;
    private ScrollingFriendsList _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = new ScrollingFriendsList(100, springs: true);
        _large = new ScrollingFriendsList(10_000, springs: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _large.Dispose();
    }

    [Benchmark(Baseline = true, Description = "100 entries, one scrolled frame")]
    public void SmallList() => _small.ScrollFrame();

    [Benchmark(Description = "10,000 entries, one scrolled frame")]
    public void LargeList() => _large.ScrollFrame();

    // Where the scrolled frame's time goes: the cull, and the frame itself.
    [Benchmark(Description = "10,000 entries, the cull alone")]
    public void LargeListCulling() => _large.Cull();

    [Benchmark(Description = "10,000 entries, a frame that does not scroll")]
    public void LargeListStill() => _large.StillFrame();
}
