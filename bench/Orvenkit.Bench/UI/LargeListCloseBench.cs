using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orvenkit.Bench.UI;

/// <summary>
/// Closing the friends list (the view destroyed, then one frame), headless: 10,000 entries against
/// 100 (the baseline). Each entry is about three components, so a cost that grows with the list
/// gives a ratio near 100; one that grows with its square, near 10,000. Each iteration builds a
/// fresh list, outside the measured time.
///   dotnet run -c Release --project bench/Orvenkit.Bench -- --filter '*LargeListCloseBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class LargeListCloseBench
{
    private ScrollingFriendsList? _list;

    [IterationSetup(Target = nameof(SmallList))]
    public void SetUpSmall() => _list = new ScrollingFriendsList(100, springs: false);

    [IterationSetup(Target = nameof(LargeList))]
    public void SetUpLarge() => _list = new ScrollingFriendsList(10_000, springs: false);

    [IterationCleanup]
    public void CleanUp()
    {
        _list?.Dispose();
        _list = null;
    }

    [Benchmark(Baseline = true, Description = "100 entries, closed")]
    public void SmallList() => _list!.Close();

    [Benchmark(Description = "10,000 entries, closed")]
    public void LargeList() => _list!.Close();
}
