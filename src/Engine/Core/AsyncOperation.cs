namespace Orvenkit.Engine;

/// <summary>
/// Work that finishes over several frames. Routines can yield one and resume when it is done;
/// completion is always signalled on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress { get; protected set; }

    /// <summary>Raised once on the main thread when the operation is done; subscribing late calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
