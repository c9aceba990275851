using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using KeraLua;
using Orvenkit.Bench.Lua;
using Orvenkit.DevServer.Game;
using Orvenkit.Engine;
using Tessarin;
using Tessarin.TCP;
using TcpClient = Tessarin.TCP.TcpClient;

namespace Orvenkit.Bench.Net;

/// <summary>
/// Packets from the dev game server into "LuaAPI.Tcp.OnSocket" through the TCP pump and the network
/// module, 1,000 a frame, against a bare loop of KeraLua calls of the same function with the same
/// three values. The server runs in a process of its own; each frame asks it for 1,000 more packets,
/// a few frames ahead, so they are queued by the time the pump runs, as a busy game's would be. One
/// operation is one packet. The KeraLuaHandler rows put a bare call behind the pump instead of the
/// network module, which tells the pump's share from the module's.
/// </summary>
[Config(typeof(Config))]
public class PumpIntoLuaBench
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    private const int PacketsPerFrame = 1000;
    // Frames' worth of packets asked for ahead, so the server's round trip stays out of the measure.
    private const int FramesAhead = 8;
    private const string Script = @"
LuaAPI = { Tcp = {} }
function LuaAPI.Tcp.OnSocket(cmd, err, body) last = #body + cmd + err end
function Main() end";

    [Params(100)]
    public int BodySize;

    /// <summary>Who takes the pump's packets: the network module, or (to tell the pump's share apart) a bare KeraLua call.</summary>
    [Params("NetModule", "KeraLuaHandler")]
    public string Receiver = "NetModule";

    private BenchScripts _scripts = null!;
    private DevServerProcess _server = null!;
    private LuaModule _lua = null!;
    private Tessarin.NetModule _net = null!;
    private TcpClient _tcp = null!;
    private Client _client = null!;
    private byte[] _body = null!;
    private int _functionRef;
    private long _shortFrames;
    private byte[] _flood = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        _scripts = new BenchScripts(Script);
        _lua = new LuaModule();
        var modules = new ModuleList(_lua);
        _lua.Initialize(modules);
        _net = new Tessarin.NetModule();
        _net.Initialize(modules);

        _server = new DevServerProcess();
        TcpClient.Settings.PumpMaxPacketsPerFrame = PacketsPerFrame;
        _tcp = TcpClient.getInstance();
        bool connected = false;
        _tcp.TcpConnectHandler += _ => connected = true;
        _tcp.connectWithIP("127.0.0.1", _server.TcpPort);
        if (!SpinWait.SpinUntil(() => { _tcp.TickClient(); return connected; }, 10_000))
            throw new InvalidOperationException("the dev server did not answer");
        _client = (Client)typeof(TcpClient).GetField("client", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        _flood = FloodBody(PacketsPerFrame, BodySize);
        for (int i = 0; i < FramesAhead; i++) TcpClient.sendPbf(DevCommands.FloodPacked, _flood);
        _tcp.TickClient();

        if (Receiver == "KeraLuaHandler") _tcp.ReceiveTcpHanler = p => CallBare(p.CommandID, p.ErrorCode, p.Body);
        _body = new byte[BodySize];
        _functionRef = BenchScripts.RefOnSocket(_lua);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_shortFrames > 0) Console.WriteLine("// " + _shortFrames + " frames found fewer than " + PacketsPerFrame + " packets waiting");
        _tcp.disConnect();
        _net.OnRelease();
        _lua.OnRelease();
        _server.Dispose();
        _scripts.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PacketsPerFrame)]
    public void BareKeraLuaCalls()
    {
        for (int i = 0; i < PacketsPerFrame; i++) CallBare(DevCommands.FloodPacked, 0, _body);
    }

    private void CallBare(int commandId, int errorCode, byte[] body)
    {
        var L = _lua.Vm!.State;
        L.RawGetInteger(LuaRegistry.Index, _functionRef);
        L.PushInteger(commandId);
        L.PushInteger(errorCode);
        L.PushBuffer(body);
        if (L.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1, false));
    }

    [Benchmark(OperationsPerInvoke = PacketsPerFrame)]
    public void ServerThroughPump()
    {
        // The frame's packets were asked for by the frame before; waiting here would mean the server is slower than the pump.
        if (_client.ReceiveQueueCount < PacketsPerFrame)
        {
            _shortFrames++;
            SpinWait.SpinUntil(() => _client.ReceiveQueueCount >= PacketsPerFrame);
        }
        // The pump sends the next frame's request once it has delivered this frame's packets.
        TcpClient.sendPbf(DevCommands.FloodPacked, _flood);
        _tcp.TickClient();
    }

    private static byte[] FloodBody(int count, int size)
    {
        var body = new byte[12];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(body, count);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), size);
        return body;
    }

    /// <summary>The registry the network module finds the Lua module in.</summary>
    private sealed class ModuleList(LuaModule lua) : IGameModuleManager
    {
        public bool AddModule(IGameModule module) => false;
        public void RemoveModule(string name) { }
        public void RemoveAllModules() { }
        public IGameModule? FindModule(string name) => name == lua.Name ? lua : null;
        public bool HasModule(string name) => name == lua.Name;
        public int ModuleCount => 1;
    }
}
