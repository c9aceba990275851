/*
 * Plays child tweens and callbacks by seeking along one timeline. Insert and InsertCallback place
 * entries and stretch Duration to cover them. ApplyFrame turns progress and loop into a timeline
 * position and deals with a change of loop; Seek then walks there from the cursor, halting at
 * crossed callbacks so the children stand at that moment when one is raised. Callbacks can kill
 * the sequence, so IsActive is checked after the steps that may run them. Tweens must be added
 * before the start; later ones are refused.
 */
namespace Orvenkit.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Children are placed when added, so their
/// settings (delay, loops) must be made before. A sequence has no target: stopping a target's
/// tweens leaves it and its children running.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double Start, Tween Tween)> _children = new();
    private readonly List<(double Time, Action Callback)> _callbacks = new();
    /// <summary>
    /// The timeline position last shown, from which the next Seek sets out.
    /// </summary>
    private double _cursor;
    private int _lastLoop;
    /// <summary>
    /// True until the first Seek after creation or a rewind. It lets a callback lying exactly on
    /// the cursor, such as one at time 0, be raised once.
    /// </summary>
    private bool _fresh = true;
    private double _lastInsert;

    internal Sequence(TweenEngine engine) : base(engine, null, 0f)
    {
        Ease = Ease.Linear;
    }

    public int ChildCount => _children.Count;

    /// <summary>Adds a tween at the current end.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween at the start of the one added last.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastInsert, tween);

    /// <summary>
    /// A refused tween leaves the sequence unchanged and is only logged, so chained calls go on. A
    /// tween of full length 2 placed at 3 stretches a sequence of length 4 to 5.
    /// </summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (!CanAdopt(tween)) return this;
        // An endless tween has no finite length by which to stretch the timeline.
        if (tween.Loops < 0)
        {
            EngineLog.Warning("a tween inside a sequence cannot loop forever; it plays once");
            tween.Loops = 1;
        }
        double at = Math.Max(0f, atTime);
        tween.Parent = this;
        _children.Add((at, tween));
        _lastInsert = at;
        Duration = (float)Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        float d = MathF.Max(0f, seconds);
        for (int i = 0; i < _children.Count; i++) _children[i] = (_children[i].Start + d, _children[i].Tween);
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].Time + d, _callbacks[i].Callback);
        _lastInsert += d;
        Duration += d;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atTime"/>, in either direction.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        double at = Math.Max(0f, atTime);
        // Keeps the list sorted by time, which the early breaks in Seek depend on. Equal times
        // keep the order of adding: with callbacks at 1, 2 and 2, a new one at 2 goes last and one
        // at 1.5 goes second.
        int i = _callbacks.Count;
        while (i > 0 && _callbacks[i - 1].Time > at) i--;
        _callbacks.Insert(i, (at, callback));
        Duration = (float)Math.Max(Duration, at);
        return this;
    }

    /// <summary>
    /// Gives the first reason that applies. The walk up the parents prevents cycles: if B is inside
    /// A, adding A to B is refused because the walk from B reaches A.
    /// </summary>
    private bool CanAdopt(Tween? tween)
    {
        string? why = null;
        if (tween is null) why = "no tween";
        else if (HasStarted) why = "the sequence has already started";
        else if (!tween.IsActive) why = "the tween was killed";
        else if (tween.Parent is not null) why = "the tween is already in a sequence";
        else if (tween.HasStarted) why = "the tween has already started";
        else
            for (Tween? p = this; p is not null; p = p.Parent)
                if (ReferenceEquals(p, tween)) { why = "a sequence cannot contain itself"; break; }
        if (why is null) return true;
        EngineLog.Error($"cannot add to sequence: {why}");
        return false;
    }

    protected override void CaptureStart() { }

    protected override void Apply(double progress) => ApplyFrame(progress, _lastLoop, false);

    protected override void ApplyFrame(double progress, int loop, bool callbacks)
    {
        // Incremental progress keeps growing over the loops: 2.25 in loop 2 is 0.25 of a pass, or
        // second 1 of a timeline of 4. The clamp below holds an overshooting ease at the ends.
        double pass = LoopType == LoopType.Incremental ? progress - loop : progress;
        double s = Math.Clamp(pass * Duration, 0, Duration);
        if (loop != _lastLoop)
        {
            // Loop 0 to 1 turns at Duration and 1 to 2 at zero; stepping back from 2 to 1 turns at
            // zero as well.
            if (LoopType == LoopType.Yoyo)
            {
                // The turn happens at an end of the timeline: show that end first.
                Seek(loop > _lastLoop == ((loop & 1) == 1) ? Duration : 0, callbacks);
            }
            else
            {
                // Finishing the old pass first raises its remaining callbacks and brings the
                // children to their end before they are rewound.
                Seek(Duration, callbacks);
                if (!IsActive) return;
                RewindChildren();
            }
            _lastLoop = loop;
            if (!IsActive) return;
        }
        Seek(s, callbacks);
    }

    protected override void ResetValues()
    {
        RewindChildren();
        _lastLoop = 0;
    }

    private void RewindChildren()
    {
        // Runs backwards so that, where children drive the same value, the one added first is
        // reset last and its start value stands.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i].Tween;
            if (child.HasStarted) child.ResetToStart();
        }
        _cursor = 0;
        _fresh = true;
    }

    /// <summary>Moves the timeline from the cursor to <paramref name="to"/>, raising crossed callbacks in time order.</summary>
    private void Seek(double to, bool callbacks)
    {
        double from = _cursor;
        bool fresh = _fresh;
        _fresh = false;
        if (to >= from)
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                double t = _callbacks[i].Time;
                if (t > to) break;
                // Going forward covers times after the cursor up to and including the target, so
                // stopping on a callback does not raise it again next time. With callbacks at 0, 1
                // and 2, a fresh seek to 1 raises the first two and a seek on to 2 raises the
                // third.
                if (t < from || (t == from && !fresh)) continue;
                if (!ShowChildren(t, forward: true, callbacks)) return;
                _cursor = t;
                if (callbacks) Raise(_callbacks[i].Callback, "sequence");
                if (!IsActive) return;
            }
        }
        else
        {
            for (int i = _callbacks.Count - 1; i >= 0; i--)
            {
                double t = _callbacks[i].Time;
                if (t < to) break;
                // Going back excludes the cursor and includes the target, so a callback raised on
                // arrival is not repeated on the way out.
                if (t >= from) continue;
                if (!ShowChildren(t, forward: false, callbacks)) return;
                _cursor = t;
                if (callbacks) Raise(_callbacks[i].Callback, "sequence");
                if (!IsActive) return;
            }
        }
        if (!ShowChildren(to, to >= from, callbacks)) return;
        _cursor = to;
    }

    /// <summary>
    /// Brings the children to timeline position s; false means the sequence was killed meanwhile
    /// and the caller must stop. Going backwards reverses the order, so that the earlier of two
    /// children on one value is applied last.
    /// </summary>
    private bool ShowChildren(double s, bool forward, bool callbacks)
    {
        int n = _children.Count;
        for (int k = 0; k < n; k++)
        {
            var (start, child) = _children[forward ? k : n - 1 - k];
            double local = s - start;
            // Rendering a child before its time would start it and capture its start value too
            // early. One that has started is still rendered, so a backward seek can take it to its
            // beginning.
            if (!child.HasStarted && local <= 0) continue;
            if (child.Target is EngineObject o && !o.IsAlive) continue;
            double clamped = Math.Clamp(local, 0, child.FullDuration);
            // A child already at this position, such as a finished one, is not rendered again.
            if (child.HasStarted && clamped == child.Elapsed) continue;
            child.Render(clamped, callbacks);
            if (!IsActive) return false;
        }
        return true;
    }

    /// <summary>
    /// The children advance only through this sequence, so they are marked killed along with it.
    /// </summary>
    protected override void OnKilled()
    {
        foreach (var (_, child) in _children) child.MarkKilled();
    }
}
