/*
 * Runs a real dev server for each test and talks to it through a blocking FrameClient. The tests
 * check that requests followed by a half-close are still answered in order, and that the server's
 * record of received requests keeps to its count and byte limits. A test calls Start first, which
 * stores the host in _server so that DisposeAsync can stop it. LogCapture collects the log lines
 * that some assertions read.
 */
using Orvenkit.DevServer;
using Orvenkit.DevServer.Game;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>Frames that come with the client's half-close are answered; the record of requests stays within its limits.</summary>
public sealed class GameServerFaultTests : IAsyncLifetime
{
    private const ushort Gate = 3901;
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    private readonly LogCapture _log = new();
    private DevServerHost _server = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    private async Task<DevServerHost> Start(DevServerOptions? options = null) => _server = await DevServerHost.StartAsync(options);

    public async Task DisposeAsync()
    {
        _log.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }

    [Theory]
    [InlineData(false)] // the frames and the FIN arrive together
    [InlineData(true)]  // the FIN is seen while the first frame is still being answered
    public async Task FramesBeforeTheClientsHalfCloseAreAllAnswered(bool firstAnswerWaits)
    {
        var server = await Start();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // An open gate lets the handler answer at once; a closed one holds the first answer back
        // until the half-close has been seen.
        if (!firstAnswerWaits) gate.SetResult();
        server.Game.Commands.Register(Gate, async (s, r) =>
        {
            await gate.Task;
            await s.ReplyAsync(r, r.Body);
        });
        GameSession? session = null;
        server.Game.OnConnected = s =>
        {
            session = s;
            return ValueTask.CompletedTask;
        };

        using var client = new FrameClient(server.TcpPort);
        client.Send(client.Frame(Gate, [1]));
        // Once this request is on record the server has read it, so the echoes and the FIN sent
        // next are sure to come after it.
        Assert.True(SpinWait.SpinUntil(() => server.Game.Received.Any(r => r.CommandId == Gate), Deadline));
        client.Send(client.Frame(DevCommands.Echo, [2]), client.Frame(DevCommands.Echo, [3]));
        client.HalfClose();
        Assert.True(SpinWait.SpinUntil(() => session?.ClientClosed.IsCancellationRequested == true, Deadline), "the server never saw the half-close");
        // The gate is already set when the first answer does not wait, and SetResult would throw
        // then.
        gate.TrySetResult();

        // Read gives null when the server closes, which ends the loop. Single also fails an answer
        // whose body is not exactly one byte.
        var answers = new List<byte>();
        while (client.Read() is { } reply) answers.Add(reply.Body.Single());
        Assert.Equal(new byte[] { 1, 2, 3 }, answers);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(5, 1 << 20, 4, 20, 5)]    // the count bounds it
    [InlineData(1000, 100, 40, 10, 2)]    // the body bytes bound it
    [InlineData(0, 1 << 20, 4, 3, 0)]     // a limit of 0 records nothing
    public async Task TheRecordOfRequestsKeepsOnlyTheLatestWithinItsLimits(int limit, long byteLimit, int bodySize, int sent, int kept)
    {
        // Traced for the byte limit of 100 with bodies of 40: two take 80 bytes and a third would
        // make 120, so 2 of 10 requests are kept and 8 dropped.
        var server = await Start(new DevServerOptions { ReceivedLimit = limit, ReceivedByteLimit = byteLimit });
        using var client = new FrameClient(server.TcpPort);
        var frames = Enumerable.Range(0, sent).Select(i => client.Frame(DevCommands.Echo, new byte[bodySize])).ToArray();
        client.Send(frames);
        for (int i = 0; i < sent; i++) Assert.NotNull(client.Read());

        var record = server.Game.Received;
        Assert.Equal(kept, record.Count);
        Assert.Equal(sent - kept, record.Dropped);
        Assert.True(record.Bytes <= byteLimit);
        // FrameClient numbers its frames from 1, so with 20 sent and 5 kept the record must hold
        // ids 16 to 20 in order.
        Assert.Equal(Enumerable.Range(sent - kept + 1, kept), record.Select(r => r.IndexId));
        // The notice comes once per run, however many requests are dropped.
        Assert.Single(_log.Lines, l => l.Text.Contains("the record of received requests is full"));
    }

    [Fact]
    public async Task ALongRunDoesNotGrowTheRecord()
    {
        var server = await Start(new DevServerOptions { ReceivedLimit = 50 });
        using var client = new FrameClient(server.TcpPort);
        for (int round = 0; round < 20; round++)
        {
            client.Send(Enumerable.Range(0, 100).Select(_ => client.Frame(DevCommands.Echo, new byte[64])).ToArray());
            for (int i = 0; i < 100; i++) Assert.NotNull(client.Read());
            Assert.Equal(50, server.Game.Received.Count);
        }
        Assert.Equal(50 * 64, server.Game.Received.Bytes);
        server.Game.ResetScripts();
        Assert.Equal(0, server.Game.Received.Count);
    }
}
