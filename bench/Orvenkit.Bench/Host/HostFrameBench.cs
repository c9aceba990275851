using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin;

namespace Orvenkit.Bench.Host;

/// <summary>
/// One steady frame of the running host (root, the run state with the Lua and network modules and
/// their pumps, an empty "LuaAPI.GameUpdate", the loading view) against one frame of a bare engine
/// drawing a single quad, both headless; the memory columns show what a frame allocates.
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
        string main = Util.LuaDirectory + LuaModule.MainFile;
        Directory.CreateDirectory(Util.LuaDirectory);
        File.WriteAllBytes(main, ScriptScrambler.Scramble(main, Encoding.UTF8.GetBytes(
            "LuaAPI = { Tcp = {} } function LuaAPI.GameUpdate(dt, udt) end function LuaAPI.Tcp.OnStart() end function Main() end")));
        // No packaged content to unpack and no content server to ask: the root starts in the run state.
        _host.Engine.Scenes.SceneLoaded += _ =>
        {
            if (RuvadIrozar.Instance is not { FSM.IsInit: false } root) return;
            root.FSM = new LumtableFSMStateMachine();
            root.FSM.AddState(new AppRunState(), true);
        };
        if (!_host.StepUntil(() => RuvadIrozar.Instance?.FSM.CurState is AppRunState, maxFrames: 120))
            throw new InvalidOperationException("the host never reached its run state");
        _host.StepFrames(60);
        if (RuvadIrozar.Instance!.FindModule<NetModule>(NetModule.ModuleName) is null)
            throw new InvalidOperationException("the run state has no network module");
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
