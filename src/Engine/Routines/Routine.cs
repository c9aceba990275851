/*
 * Runs iterator bodies step by step on the caller's thread. Start registers a routine and runs it
 * to its first wait; after that the two resume passes look for waits that are over. Advance is the
 * centre: it calls MoveNext, records the yielded value as wait state on the Routine, and loops on
 * at once when there is nothing to wait for. A yielded IEnumerator becomes a child routine, whose
 * Finish advances the parent. A routine stays in both the scheduler's and its owner's list until
 * Stop or Finish removes it.
 */
using System.Collections;

namespace Orvenkit.Engine;

/// <summary>
/// A function that waits and resumes over several frames. Yield null (one frame),
/// a <see cref="RoutineWait"/>, an <see cref="AsyncOperation"/>, another <see cref="Routine"/>
/// or an <see cref="IEnumerator"/> (run as a child that this routine waits for).
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal object? Waiting;
    internal bool WaitsEndOfFrame;
    internal Routine? Child;
    internal Routine? ParentRoutine;
    /// <summary>The frame in which it last yielded: frame waits are checked from the next frame on.</summary>
    internal int YieldFrame;
    internal bool YieldedAtEndOfFrame;
    private readonly RoutineScheduler _scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops this routine and any child it is waiting for.</summary>
    public void Stop() => _scheduler.Stop(this);
}

/// <summary>Runs every routine of an engine.</summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _snapshot = new();
    private bool _inEndOfFrame;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body, Routine? parent = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on inactive or destroyed '{owner.SceneObject.Name}'");
        var r = new Routine(this, owner, body) { ParentRoutine = parent };
        _running.Add(r);
        (owner.Routines ??= new()).Add(r);
        // The routine is registered first, so the body can already be stopped while it runs here.
        // A body that never waits has finished by the time Start returns it.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        // Cleared before the rest, so a nested Stop on the same routine, say from a finally block
        // run by Dispose, returns at once.
        r.IsRunning = false;
        _running.Remove(r);
        r.Owner.Routines?.Remove(r);
        if (r.Child is { } child) Stop(child);
        r.Child = null;
        // Disposing a suspended C# iterator runs its pending finally blocks.
        if (r.Body is IDisposable d) d.Dispose();
    }

    internal void StopAll(Component owner)
    {
        if (owner.Routines is not { Count: > 0 } list) return;
        // Stop removes from this list, so the loop needs a copy; children already stopped with
        // their parent are passed over.
        foreach (var r in list.ToArray()) Stop(r);
    }

    /// <summary>After the frame's updates: resume whatever has finished waiting.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>After drawing: resume the end-of-frame waits.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        try { ResumeWaiting(endOfFrame); }
        finally { _inEndOfFrame = false; }
    }

    private void ResumeWaiting(bool endOfFrame)
    {
        _snapshot.Clear();
        // Advancing a routine can start or stop others and so change _running; the copy keeps the
        // loop valid, and IsRunning filters out those stopped meanwhile.
        _snapshot.AddRange(_running);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.WaitsEndOfFrame != endOfFrame) continue;
            if (r.Child is not null) continue; // the child resumes its parent when it ends
            if (!endOfFrame && r.YieldFrame >= _engine.Time.FrameCount) continue;
            // An end-of-frame wait yielded in this pass of frame 7 is held until frame 8, but one
            // yielded earlier in frame 7 may resume now.
            if (endOfFrame && r.YieldedAtEndOfFrame && r.YieldFrame >= _engine.Time.FrameCount) continue;
            if (IsOver(r)) Advance(r);
        }
    }

    private bool IsOver(Routine r) => r.Waiting switch
    {
        null => true,
        RoutineWait w => w.IsOver(_engine),
        AsyncOperation op => op.IsDone,
        Routine other => !other.IsRunning,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"routine on '{r.Owner.SceneObject.Name}' failed: {e}");
                // A failure ends the routine like a normal finish, so a waiting parent still goes
                // on.
                more = false;
            }
            // The body may have stopped its own routine during MoveNext; Stop has then done the
            // clean-up, and no new wait may be recorded.
            if (!r.IsRunning) return;
            if (!more)
            {
                Finish(r);
                return;
            }
            object? y = r.Body.Current;
            r.YieldFrame = _engine.Time.FrameCount;
            r.YieldedAtEndOfFrame = _inEndOfFrame;
            r.WaitsEndOfFrame = y is WaitForEndOfFrame;
            switch (y)
            {
                case null:
                    r.Waiting = null;
                    return;
                case IEnumerator nested:
                    r.Waiting = null;
                    var child = Start(r.Owner, nested, r);
                    // Child is set only after Start, so a child that ends inside Start does not
                    // advance this parent from Finish; the loop here carries on instead.
                    if (child.IsRunning)
                    {
                        r.Child = child;
                        return;
                    }
                    continue; // finished at once: go on in the same frame
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Waiting = other;
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    r.Waiting = op;
                    return;
                case RoutineWait w:
                    // Timed waits take their deadline here, from the clock at the yield rather
                    // than at construction.
                    w.Begin(_engine);
                    r.Waiting = w;
                    return;
                default:
                    // An unrecognised value, such as a yielded number, waits one frame like null.
                    r.Waiting = null;
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        _running.Remove(r);
        r.Owner.Routines?.Remove(r);
        if (r.ParentRoutine is { IsRunning: true } parent && ReferenceEquals(parent.Child, r))
        {
            parent.Child = null;
            Advance(parent);
        }
    }
}
