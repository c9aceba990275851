using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using Orvenkit.Engine;
using Tessarin.TCP;
using TcpClient = Tessarin.TCP.TcpClient;

namespace Orvenkit.Bench.Net;

/// <summary>
/// One request and its answer through the TCP client's queue, pump and threads, against the
/// same frame sent and read back on a bare blocking socket; both talk to the same plain echo
/// server in a process of its own, so the ratio is the client's cost alone.
/// </summary>
[Config(typeof(Config))]
public class TcpRoundTripBench
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    private const ushort EchoCommand = 1001;

    [Params(100, 4096)]
    public int BodySize;

    private EchoProcess _echo = null!;
    private Socket _raw = null!;
    private byte[] _body = null!;
    private byte[] _frame = null!;
    private byte[] _reply = null!;
    private TcpClient _tcp = null!;
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        // Logging off, as in a release build: nothing is written and nobody observes.
        EngineLog.Enabled = false;
        _body = new byte[BodySize];
        new Random(1).NextBytes(_body);
        _frame = PacketFrame.Encode(EchoCommand, 1, 0, 0, _body);
        _reply = new byte[_frame.Length];

        _echo = new EchoProcess();
        _tcp = TcpClient.getInstance();
        _tcp.ReceiveTcpHanler += _ => _received++;
        bool connected = false;
        _tcp.TcpConnectHandler += _ => connected = true;
        _tcp.connectWithIP("127.0.0.1", _echo.Port);
        if (!SpinWait.SpinUntil(() => { _tcp.TickClient(); return connected; }, 10_000))
            throw new InvalidOperationException("the echo server did not answer");

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect("127.0.0.1", _echo.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tcp.disConnect();
        _raw.Dispose();
        _echo.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawSocketEcho()
    {
        _raw.Send(_frame);
        for (int at = 0; at < _reply.Length;) at += _raw.Receive(_reply, at, _reply.Length - at, SocketFlags.None);
    }

    [Benchmark]
    public void TcpClientEcho()
    {
        int before = _received;
        TcpClient.sendPbf(EchoCommand, _body);
        // The pump as a frame loop would run it, only without waiting for the next frame.
        while (_received == before) _tcp.TickClient();
    }
}
