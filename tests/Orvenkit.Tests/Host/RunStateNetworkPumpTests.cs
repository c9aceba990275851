/*
 * Checks that the run state's frame hooks still deliver network events in a frame where a module
 * throws. A real TCP client talks to a local peer, an HTTP reply is parked by hand, and one direct
 * Update must raise the handlers of both and still let the exception out. Both clients are shared
 * static instances, so they are reset before and after the test.
 */
using Orvenkit.Tests.Net;
using Tessarin;
using Tessarin.Net;
using Tessarin.TCP;

namespace Orvenkit.Tests.Host;

/// <summary>The run state's own frame hooks drive the real TCP client and HTTP client.</summary>
[Collection(NetCollection.Name)]
public sealed class RunStateNetworkPumpTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly List<string> journal = new();
    private readonly RuvadIrozar root;

    public RunStateNetworkPumpTests()
    {
        TcpClient.ResetForTests();
        LumtableHttpClient.ResetForTests();
        root = bed.CreateRoot();
    }

    public void Dispose()
    {
        TcpClient.ResetForTests();
        LumtableHttpClient.ResetForTests();
        bed.Dispose();
    }

    [Fact]
    public void A_module_that_throws_leaves_the_tcp_pump_and_the_http_hand_over_running()
    {
        var broken = new JournalModule("A", journal);
        var state = new AppRunState(new List<ModuleFactory> { new("A", () => broken) }, AppRunState.DefaultFrameHooks());
        root.FSM = new LumtableFSMStateMachine();
        root.FSM.AddState(state, true);
        bed.Host.Step();
        // Set only after the step above has entered the state, so the module first throws in the
        // Update under test.
        broken.OnUpdateAction = () => throw new InvalidOperationException("module broke");

        var events = new List<string>();
        var tcp = TcpClient.getInstance();
        tcp.TcpConnectHandler += _ => events.Add("connect");
        tcp.ReceiveTcpHanler += p => events.Add("recv " + p.CommandID);
        LumtableHttpClient.getInstance().ReceiveHttpHandler += (id, text) => events.Add("http " + id + "=" + text);
        using var peer = new RawPeer();
        tcp.connectWithIP("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        server.Send(PacketFrame.Encode(42, 1, 0, 0, new byte[] { 7 }));
        // Two entries are expected: the connect event and the packet. Without this wait Update
        // could run before they arrive, and the events would be missing.
        Assert.True(SpinWait.SpinUntil(() => TcpClient.client!.ReceiveQueueCount == 2, TimeSpan.FromSeconds(10)));
        LumtableHttpClient.getInstance().Park("h", "reply", null);

        var e = Assert.Throws<InvalidOperationException>(() => state.Update(0.1f, 0.1f));

        Assert.Equal("module broke", e.Message);
        // The order is part of the check: the TCP queue is emptied in arrival order, then the HTTP
        // reply is handed over.
        Assert.Equal(new[] { "connect", "recv 42", "http h=reply" }, events);
    }
}
