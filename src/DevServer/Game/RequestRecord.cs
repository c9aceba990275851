using System.Collections;
using Tessarin;

namespace Orvenkit.DevServer.Game;

/// <summary>
/// The most recent requests the game server received, for tests to read: a ring that keeps at
/// most <see cref="Limit"/> requests and <see cref="ByteLimit"/> body bytes, dropping the oldest,
/// so a server that runs for days holds no more than that. Enumerating takes a snapshot.
/// </summary>
public sealed class RequestRecord : IEnumerable<GameRequest>
{
    private readonly object _lock = new();
    private readonly Queue<GameRequest> _requests = new();
    private long _bytes;
    private long _dropped;

    public RequestRecord(int limit, long byteLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        ArgumentOutOfRangeException.ThrowIfNegative(byteLimit);
        Limit = limit;
        ByteLimit = byteLimit;
    }

    /// <summary>Requests kept at most; 0 keeps none.</summary>
    public int Limit { get; }

    /// <summary>Body bytes kept at most, over all kept requests.</summary>
    public long ByteLimit { get; }

    public int Count
    {
        get { lock (_lock) return _requests.Count; }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Requests dropped to stay within the limits since the last <see cref="Clear"/>.</summary>
    public long Dropped
    {
        get { lock (_lock) return _dropped; }
    }

    /// <summary>Body bytes now kept.</summary>
    public long Bytes
    {
        get { lock (_lock) return _bytes; }
    }

    public void Add(GameRequest request)
    {
        lock (_lock)
        {
            _requests.Enqueue(request);
            _bytes += request.Body.Length;
            while (_requests.Count > Limit || _bytes > ByteLimit)
            {
                _bytes -= _requests.Dequeue().Body.Length;
                if (_dropped++ == 0)
                    Logger.Log($"[dev server] the record of received requests is full ({Limit} requests, {ByteLimit} bytes): the oldest are dropped from now on");
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _requests.Clear();
            _bytes = 0;
            _dropped = 0;
        }
    }

    public IEnumerator<GameRequest> GetEnumerator()
    {
        GameRequest[] snapshot;
        lock (_lock) snapshot = _requests.ToArray();
        return ((IEnumerable<GameRequest>)snapshot).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
