using System.Collections.Concurrent;
using Tessarin;

namespace Orvenkit.DevServer.Game;

/// <summary>
/// The game-server side: the command registry, the live sessions and a bounded record of the
/// packets received, which tests read.
/// </summary>
public sealed class GameServer
{
    private readonly CancellationTokenSource _stopping = new();
    private int _nextSessionId;

    public GameServer(DevServerOptions options)
    {
        Options = options;
        Received = new RequestRecord(options.ReceivedLimit, options.ReceivedByteLimit);
    }

    public DevServerOptions Options { get; }
    public CommandRegistry Commands { get; } = new();
    public ConcurrentDictionary<int, GameSession> Sessions { get; } = new();

    /// <summary>The latest packets received, in arrival order per session; older ones beyond the limits are dropped.</summary>
    public RequestRecord Received { get; }

    /// <summary>Connections accepted since start.</summary>
    public int AcceptedCount => Volatile.Read(ref _nextSessionId);

    /// <summary>Runs when a session starts, before its first read; tests use it to speak first.</summary>
    public Func<GameSession, ValueTask>? OnConnected { get; set; }

    public CancellationToken Stopping => _stopping.Token;

    internal int NextSessionId() => Interlocked.Increment(ref _nextSessionId);

    /// <summary>Forgets what tests set or saw, between tests.</summary>
    public void ResetScripts()
    {
        OnConnected = null;
        Received.Clear();
        foreach (var s in Sessions.Values) s.Close();
    }

    internal void Stop() => _stopping.Cancel();

    internal void Trace(string text)
    {
        if (Options.Verbose) Logger.Log("[dev server] " + text);
    }
}
