using BenchmarkDotNet.Attributes;

namespace Orvenkit.Bench.UI;

/// <summary>
/// The scrolled frame of <see cref="LargeListScrollBench"/> with the scroll view's spring off, so
/// the window really travels down 3,000 units of the list and back: a row comes into view and
/// one leaves about every eleventh frame. 10,000 entries against 100 (the baseline).
///   dotnet run -c Release --project bench/Orvenkit.Bench -- --filter '*LargeListTravelBench*'
/// </summary>
[MemoryDiagnoser]
public class LargeListTravelBench
{
    private ScrollingFriendsList _small = null!;
    private ScrollingFriendsList _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = new ScrollingFriendsList(100, springs: false);
        _large = new ScrollingFriendsList(10_000, springs: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _small.Dispose();
        _large.Dispose();
    }

    [Benchmark(Baseline = true, Description = "100 entries, one travelling frame")]
    public void SmallList() => _small.ScrollFrame();

    [Benchmark(Description = "10,000 entries, one travelling frame")]
    public void LargeList() => _large.ScrollFrame();
}
