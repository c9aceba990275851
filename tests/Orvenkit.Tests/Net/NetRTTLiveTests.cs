/*
 * Runs NetRTT against the dev server: three echo requests must produce three samples and leave
 * nothing waiting. It uses the shared instance, so that is reset before and after.
 */
using Orvenkit.DevServer.Game;
using Tessarin.TCP;

namespace Orvenkit.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class NetRTTLiveTests : NetTestBase
{
    public NetRTTLiveTests(DevServerFixture fixture) : base(fixture) => NetRTT.ResetForTests();

    [Fact]
    public void Answers_from_the_server_close_the_pairs_the_client_sent()
    {
        var rtt = NetRTT.Instance;
        rtt.Enable();
        var events = RecordEvents();
        ConnectAndWait(events);
        // Registered after connecting, because a new connection clears the watched commands. Rate
        // 100 samples each send.
        rtt.Register(DevCommands.Echo, 100);
        for (int i = 0; i < 3; i++) TcpClient.sendPbf(DevCommands.Echo, new byte[4]);
        // The list holds command, mean and count.
        Assert.True(StepUntil(() => rtt.GetRttList() is { Length: 3 } r && r[2] == 3), "three answers sampled");
        var result = rtt.GetRttList();
        Assert.Equal(DevCommands.Echo, result[0]);
        Assert.InRange(result[1], 0, 5000);
        Assert.Equal(0, rtt.WaitingCount);
    }

    public override void Dispose()
    {
        NetRTT.ResetForTests();
        base.Dispose();
    }
}
