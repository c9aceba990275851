using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Bench.Host;

/// <summary>
/// One steady frame of the running host (root, state machine, loading view) against one frame of a
/// bare engine drawing a single quad, both headless; the memory columns show what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBench
{
    private HeadlessHost _bare = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new HeadlessHost();
        new SceneObject(_bare.Engine, "Camera").AddComponent<Camera>();
        new SceneObject(_bare.Engine, "Quad").AddComponent<QuadRenderer>().Size = new Vector2(64, 64);
        _bare.StepFrames(10);

        _host = new HeadlessHost();
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources"), _host.Engine.Resources.Root);
        HostStart.Start(_host.Engine, "en", splashSeconds: 0.5f);
        if (!_host.StepUntil(() => _host.Engine.Scenes.ActiveScene.Name == StartGame.MainSceneName, maxFrames: 120))
            throw new InvalidOperationException("the host's main scene never came up");
        _host.StepFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareEngineFrame() => _bare.Step();

    [Benchmark]
    public void HostFrame() => _host.Step();

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
