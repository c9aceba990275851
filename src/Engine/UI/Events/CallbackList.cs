namespace Orvenkit.Engine.UI;

/// <summary>
/// An ordered list of callbacks: called in the order they were added, each entry removable by
/// the handle <see cref="Add"/> returned (scripts keep that handle to unbind). An entry removed
/// while the list runs is not called; one added while it runs waits for the next run. A failing
/// callback is logged and the rest still run.
/// </summary>
public abstract class CallbackListBase<TDelegate> where TDelegate : Delegate
{
    public sealed class Entry
    {
        internal Entry(TDelegate callback, bool oneShot)
        {
            Callback = callback;
            OneShot = oneShot;
        }

        public TDelegate Callback { get; }
        /// <summary>Removed after its first call.</summary>
        public bool OneShot { get; }
        internal bool Removed;
    }

    private readonly List<Entry> _entries = new();
    private Entry[] _snapshot = [];

    public int Count => _entries.Count;

    public Entry Add(TDelegate callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = new Entry(callback, oneShot);
        _entries.Add(e);
        return e;
    }

    public bool Remove(Entry? entry)
    {
        if (entry is null || !_entries.Remove(entry)) return false;
        entry.Removed = true;
        return true;
    }

    /// <summary>Removes the first entry holding this callback.</summary>
    public bool Remove(TDelegate callback)
    {
        foreach (var e in _entries)
            if (e.Callback.Equals(callback)) return Remove(e);
        return false;
    }

    public bool Contains(Entry entry) => _entries.Contains(entry);

    public void Clear()
    {
        foreach (var e in _entries) e.Removed = true;
        _entries.Clear();
    }

    protected void Run(Action<TDelegate> call)
    {
        if (_entries.Count == 0) return;
        // A fresh copy per run: callbacks may run the list again.
        var run = _snapshot.Length == _entries.Count ? _snapshot : new Entry[_entries.Count];
        _entries.CopyTo(run);
        _snapshot = [];
        foreach (var e in run)
        {
            if (e.Removed) continue;
            if (e.OneShot) Remove(e);
            try { call(e.Callback); }
            catch (Exception ex) { EngineLog.Error($"UI callback {e.Callback.Method.Name} failed: {ex}"); }
        }
        Array.Clear(run);
        _snapshot = run;
    }
}

/// <summary>Callbacks without arguments (button clicks, finished tweens, scroll view notices).</summary>
public sealed class CallbackList : CallbackListBase<Action>
{
    public void Invoke() => Run(static a => a());
}

/// <summary>Callbacks taking one argument (the centred object, a spring direction).</summary>
public sealed class CallbackList<T> : CallbackListBase<Action<T>>
{
    public void Invoke(T value) => Run(a => a(value));
}
