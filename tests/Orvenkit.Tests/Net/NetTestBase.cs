using System.Diagnostics;
using Orvenkit.DevServer;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

/// <summary>
/// A headless engine whose frames pump the TCP client, as the run state will, with the
/// client's process-wide state reset before and after each test.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    protected NetTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Game.ResetScripts();
        TcpClient.ResetForTests();
        Enigma.ResetForTests();
        Host = new HeadlessHost();
        Host.Engine.AddSystem(new TcpPump());
        Log = new LogCapture();
        EngineLog.Enabled = false;
    }

    protected DevServerHost Server { get; }
    protected HeadlessHost Host { get; }
    protected LogCapture Log { get; }
    protected TcpClient Tcp => TcpClient.getInstance();

    private sealed class TcpPump : IFrameSystem
    {
        public void Update() => TcpClient.getInstance().TickClient();
    }

    /// <summary>Steps frames until the condition holds or the deadline passes; the network works in real time.</summary>
    protected bool StepUntil(Func<bool> condition, TimeSpan? deadline = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = deadline ?? Deadline;
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Waits without stepping frames, so the transport's events pile up unpolled.</summary>
    protected static bool WaitFor(Func<bool> condition, TimeSpan? deadline = null) =>
        SpinWait.SpinUntil(condition, deadline ?? Deadline);

    /// <summary>Records the client's events as short texts, in the order the handlers ran.</summary>
    protected List<string> RecordEvents()
    {
        var events = new List<string>();
        Tcp.TcpConnectHandler += _ => events.Add("connect");
        Tcp.TcpErrorHandler += e => events.Add("error:" + e);
        Tcp.ReceiveTcpHanler += p => events.Add("recv:" + p.CommandID + ":" + p.IndexID + ":" + p.BodyLength);
        Tcp.SendTcpHanler += p => events.Add("send:" + p.CommandID);
        return events;
    }

    protected void ConnectAndWait(List<string> events)
    {
        Tcp.connectWithIP("127.0.0.1", Server.TcpPort);
        Assert.True(StepUntil(() => events.Contains("connect")), "no connect event");
    }

    public virtual void Dispose()
    {
        TcpClient.ResetForTests();
        Enigma.ResetForTests();
        EngineLog.Enabled = true;
        Log.Dispose();
        Host.Dispose();
        Server.Game.ResetScripts();
    }
}
