using Microsoft.AspNetCore.Connections;
using Tessarin.TCP;

namespace Orvenkit.DevServer.Game;

/// <summary>One client connection of the game server. Writes are serialised; any task may send.</summary>
public sealed class GameSession
{
    private readonly ConnectionContext _connection;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private volatile bool _readingStopped;

    internal GameSession(int id, ConnectionContext connection)
    {
        Id = id;
        _connection = connection;
    }

    public int Id { get; }

    /// <summary>Set by <see cref="StopReading"/>: the server reads nothing more from this client.</summary>
    public bool ReadingStopped => _readingStopped;

    internal CancellationToken Closing => _closing.Token;

    /// <summary>Fires once the client has closed its side (its FIN or a reset).</summary>
    public CancellationToken ClientClosed => _connection.ConnectionClosed;

    /// <summary>Frames sent to this client.</summary>
    public int SentFrames { get; private set; }

    public ValueTask SendAsync(ushort commandId, int indexId, short markCode, short errorCode, ReadOnlySpan<byte> body) =>
        SendRawAsync(PacketFrame.Encode(commandId, indexId, markCode, errorCode, body));

    /// <summary>Answers with the request's command and index id, body in the clear.</summary>
    public ValueTask ReplyAsync(GameRequest request, ReadOnlySpan<byte> body, short errorCode = 0) =>
        SendAsync(request.CommandId, request.IndexId, 0, errorCode, body);

    /// <summary>Writes bytes as they are, whole frames or not.</summary>
    public async ValueTask SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await _writeLock.WaitAsync(_closing.Token);
        try
        {
            await _connection.Transport.Output.WriteAsync(bytes, _closing.Token);
            SentFrames++;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public void StopReading() => _readingStopped = true;

    /// <summary>Closes from our side after everything written has left: the read loop ends, Kestrel sends the rest and then FIN.</summary>
    public async ValueTask CloseAsync()
    {
        await _writeLock.WaitAsync();
        try
        {
            await _connection.Transport.Output.CompleteAsync();
        }
        finally
        {
            _writeLock.Release();
        }
        try { _closing.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Ends the session at once.</summary>
    public void Close()
    {
        try { _closing.Cancel(); } catch (ObjectDisposedException) { }
        _connection.Abort();
    }
}
