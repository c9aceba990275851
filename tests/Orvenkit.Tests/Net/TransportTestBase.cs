/*
 * Gives transport tests connected clients, frames to send and reads that wait for the next event.
 * The constructor and Dispose both reset the server's scripts and TcpClient's static state,
 * because these outlive a single test. Clients made through NewClient are remembered and
 * disconnected at the end, so a client constructed directly would miss that cleanup.
 */
using Orvenkit.DevServer;
using Tessarin.TCP;
using TcpClient = Tessarin.TCP.TcpClient;

namespace Orvenkit.Tests.Net;

/// <summary>Transport clients of a test, against the shared dev server, each dropped at the end.</summary>
public abstract class TransportTestBase : IDisposable
{
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    private readonly List<Client> _clients = new();

    protected TransportTestBase(DevServerFixture fixture)
    {
        Server = fixture.Server;
        Server.Game.ResetScripts();
        TcpClient.ResetForTests();
    }

    protected DevServerHost Server { get; }
    protected LogCapture Log { get; } = new();

    public virtual void Dispose()
    {
        foreach (var c in _clients) c.Disconnect();
        Log.Dispose();
        Server.Game.ResetScripts();
        TcpClient.ResetForTests();
    }

    protected Client NewClient(TransportSettings? settings = null)
    {
        var c = new Client(settings ?? new TransportSettings());
        _clients.Add(c);
        return c;
    }

    protected Client ConnectToServer(TransportSettings? settings = null)
    {
        var c = NewClient(settings);
        c.Connect("127.0.0.1", Server.TcpPort);
        // Connected is taken off the queue here, so the next event a test reads belongs to what it
        // does afterwards.
        var first = NextMessage(c);
        Assert.Equal(EventType.Connected, first.eventType);
        return c;
    }

    protected static Message NextMessage(Client c)
    {
        Message m = default;
        Assert.True(SpinWait.SpinUntil(() => c.GetNextMessage(out m), Deadline), "no event arrived");
        return m;
    }

    /// <summary>Every event until and including Disconnected.</summary>
    protected static List<Message> UntilDisconnected(Client c)
    {
        var seen = new List<Message>();
        // The deadline starts anew for each event, so a long flood may take more than 10 seconds
        // in total.
        while (seen.Count == 0 || seen[^1].eventType != EventType.Disconnected)
            seen.Add(NextMessage(c));
        return seen;
    }

    protected static byte[] Frame(ushort cmd, byte[]? body = null, int index = 1) =>
        PacketFrame.Encode(cmd, index, 0, 0, body ?? Array.Empty<byte>());
}
