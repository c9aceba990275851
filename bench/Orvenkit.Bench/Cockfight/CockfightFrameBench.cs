using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Bench.Cockfight;

/// <summary>
/// One frame of a running cockfight, headless at 1280 x 720: without anyone looking (the fight's
/// logic, tweens and camera only) against the same fight with its view drawn, where the software
/// rasterizer renders the arena into the fight view's 640 x 360 texture.
/// </summary>
[MemoryDiagnoser]
public class CockfightFrameBench
{
    private HeadlessHost _unseen = null!;
    private HeadlessHost _seen = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZaDareControl.FindUiCamera = () => null;
        _unseen = Fight(withView: false);
        _seen = Fight(withView: true);
    }

    private static HeadlessHost Fight(bool withView)
    {
        var host = new HeadlessHost(configure: o => { o.ScreenWidth = 1280; o.ScreenHeight = 720; });
        var control = CockfightArena.Create(host.Engine, new CockfightArt());
        control.ResetGame(1, 2, 7);
        control.InitCockData(0, 1000, 1, 3, 2);
        control.InitCockData(1, 1000, 1, 3, 2);
        // No blows and a long fight: the fighters wander for as long as the benchmark runs.
        control.InitAttackList(new Dictionary<string, object?> { ["win"] = 1.0, ["battleTime"] = 1e9, ["battleResult"] = new List<object?>() });
        control.StartBattle(0, 1);
        if (withView) new SceneObject(host.Engine, "Interface").AddComponent<Camera>();
        host.StepFrames(30);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _seen.Dispose();
        _unseen.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FightFrameUnseen() => _unseen.Step();

    [Benchmark]
    public void FightFrameDrawn() => _seen.Step();
}
