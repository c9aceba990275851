using System.Collections.Concurrent;

namespace Orvenkit.Engine;

/// <summary>
/// Work posted from any thread and run on the main thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    public int PendingCount => _pending.Count;

    /// <summary>Runs what was posted before the call; work posted while draining waits for the next drain.</summary>
    public void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
