using System.Text;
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

    private string _data = "";
    private LuaModule _module = null!;
    private InputPacket _packet = null!;
    private byte[] _body = null!;
    private int _functionRef;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "orvenkit-bench-" + Guid.NewGuid().ToString("N"));
        Util.DataPath = _data;
        Directory.CreateDirectory(Util.LuaDirectory);
        string main = Util.LuaDirectory + "Main.lua";
        File.WriteAllBytes(main, ScriptScrambler.Scramble(main, Encoding.UTF8.GetBytes(Script)));
        _module = new LuaModule();
        _module.InitStart();
        _body = new byte[1024];
        new Random(3).NextBytes(_body);
        var frame = new byte[10 + _body.Length];
        frame[0] = 0x39;
        frame[1] = 0x30;
        _body.CopyTo(frame, 10);
        _packet = new InputPacket(frame, frame.Length, false);

        var L = _module.Vm!.State;
        L.GetGlobal("LuaAPI");
        L.GetField(-1, "Tcp");
        L.GetField(-1, "OnSocket");
        _functionRef = L.Ref(LuaRegistry.Index);
        L.SetTop(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _module.OnRelease();
        Util.UseFolders(null);
        Directory.Delete(_data, true);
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
