using Orvenkit.DevServer;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>A dev server with the sample game on a players' database in a fresh temp folder, on a clock the test moves.</summary>
public abstract class SampleServerTestBase : IAsyncLifetime
{
    protected const string Key = "0123456789abcdef";
    private readonly List<SampleClient> _clients = new();

    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "orvenkit-sample-server-" + Guid.NewGuid().ToString("N"));
    protected string PlayersDb => Path.Combine(Folder, "players.db");
    protected ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
    protected LogCapture Log { get; } = new();
    protected DevServerHost Server { get; private set; } = null!;

    public virtual async Task InitializeAsync() => Server = await StartServer(new SampleGameOptions());

    /// <summary>Starts a server on this test's database and clock; the options' other settings are kept.</summary>
    protected async Task<DevServerHost> StartServer(SampleGameOptions sample)
    {
        sample.PlayersDb = PlayersDb;
        sample.Clock = Clock;
        return await DevServerHost.StartAsync(new DevServerOptions { EncryptKey = Key, Sample = sample });
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    protected async Task Restart(SampleGameOptions? sample = null)
    {
        await Server.DisposeAsync();
        Server = await StartServer(sample ?? new SampleGameOptions());
    }

    protected SampleClient Connect()
    {
        var c = new SampleClient(Server.TcpPort);
        lock (_clients) _clients.Add(c);
        return c;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        Log.Dispose();
        Directory.Delete(Folder, true);
    }
}
