using BenchmarkDotNet.Attributes;
using KeraLua;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Bench.Lua;

/// <summary>
/// One received packet handed to "LuaAPI.Tcp.OnSocket" (command id, error code, 1 KB body) through
/// the Lua module's CallFunction, against pushing the same function from a registry reference and
/// calling it with the same three values through KeraLua, the least any binding can do.
/// </summary>
public class EntryPointCallBench
{
    private const string Script = @"
LuaAPI = { Tcp = {} }
function LuaAPI.Tcp.OnSocket(cmd, err, body) last = #body + cmd + err end
function Main() end";

    private BenchScripts _scripts = null!;
    private LuaModule _module = null!;
    private InputPacket _packet = null!;
    private byte[] _body = null!;
    private int _functionRef;

    [GlobalSetup]
    public void Setup()
    {
        _scripts = new BenchScripts(Script);
        _module = new LuaModule();
        _module.InitStart();
        _body = new byte[1024];
        new Random(3).NextBytes(_body);
        var frame = new byte[10 + _body.Length];
        frame[0] = 0x39;
        frame[1] = 0x30;
        _body.CopyTo(frame, 10);
        _packet = new InputPacket(frame, frame.Length, false);
        _functionRef = BenchScripts.RefOnSocket(_module);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _module.OnRelease();
        _scripts.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareKeraLuaPushAndPCall()
    {
        var L = _module.Vm!.State;
        L.RawGetInteger(LuaRegistry.Index, _functionRef);
        L.PushInteger(_packet.CommandID);
        L.PushInteger(_packet.ErrorCode);
        L.PushBuffer(_packet.Body);
        if (L.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
    }

    [Benchmark]
    public void LuaModuleCallFunction() => _module.CallFunction(LuaModule.OnSocketFunction, _packet);
}
