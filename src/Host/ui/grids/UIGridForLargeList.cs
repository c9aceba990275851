using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A grid for long lists: children well outside the clipping panel's window (more than a cell
/// beyond its edges along the scroll direction) are deactivated, each on its own, and keep
/// their layout slots. A child being pressed is never switched. Without a panel or a scroll view
/// moving one way there is nothing to cull against, and nothing is culled. A scrolled frame
/// costs what the rows in view cost, not what the whole list would.
/// </summary>
public class UIGridForLargeList : Grid
{
    public Transform? mTrans;
    public ScrollView? mScroll;
    public bool mHorizontal;
    public bool cullContent = true;
    private Panel? _panel;
    private bool _init;
    private bool _canCull;
    private readonly Vector3[] _corners = new Vector3[4];
    private const int MaxCullRounds = 4;
    private readonly LargeListRows _rows = new();
    private readonly List<Transform> _changed = new();
    private readonly List<Transform> _pending = new();
    private List<Transform> _held = new();
    private List<Transform> _heldBefore = new();
    // The ranks the last cull switched on.
    private int _shownFrom, _shownTo;
    private bool _anyPress;
    private bool _culling;
    private bool _cullAgain;

    /// <summary>How many culls walked every child (the order was new or could not be kept).</summary>
    internal int Walks { get; private set; }

    public void Init()
    {
        if (_init) return;
        _init = true;
        mTrans = Transform;
        _canCull = CacheScrollView();
        Repositioned.Add(CullContent);
        _panel = SceneObject.GetComponentInParent<Panel>();
        if (_panel is not null) _panel.OnClipMove += OnClipMove;
        HideInactive = false;
    }

    /// <summary>Finds the scroll view and its direction; false when there is none or it moves both ways or not at all.</summary>
    private bool CacheScrollView()
    {
        mScroll = SceneObject.GetComponentInParent<ScrollView>();
        if (mScroll is null) return false;
        if (mScroll.Movement == ScrollMovement.Horizontal) mHorizontal = true;
        else if (mScroll.Movement == ScrollMovement.Vertical) mHorizontal = false;
        else return false;
        return true;
    }

    private void OnClipMove(Panel panel)
    {
        if (cullContent) CullContent();
    }

    /// <summary>
    /// Switches each child on or off by where it lies against the panel's window, in the grid's
    /// own space. The children are kept ordered by place, so a clip move finds the window's rows
    /// by binary search and switches only those entering or leaving it, the ones that moved or
    /// were switched by others since, and pressed ones it had to leave; adding, removing or
    /// reordering children, or a move out of order, orders them again and walks every child.
    /// </summary>
    public void CullContent()
    {
        if (!_canCull || _panel is not { IsAlive: true } panel || !IsAlive) return;
        // A row switched on or off may move the clip again: that cull runs once this one is done.
        if (_culling)
        {
            _cullAgain = true;
            return;
        }
        _culling = true;
        try
        {
            int rounds = 0;
            do
            {
                _cullAgain = false;
                CullOnce(panel);
            }
            while (_cullAgain && ++rounds < MaxCullRounds);
        }
        finally
        {
            _culling = false;
        }
    }

    private void CullOnce(Panel panel)
    {
        var (min, max) = Window(panel);
        var events = UIEventSystem.For(Engine);
        _anyPress = events.IsPressed;
        var own = Transform;
        own.TakeChangedChildren(_changed);
        _changed.AddRange(_pending);
        _pending.Clear();
        bool rebuild = !_rows.IsFor(own, mHorizontal) || !_rows.Usable || !TakeNewPlaces(own);
        if (rebuild)
        {
            _rows.Build(own, mHorizontal);
            CullByWalk(min, max, events);
            if (_rows.Usable) (_shownFrom, _shownTo) = Ranks(min, max);
        }
        else CullByRanks(min, max, events);
        // A row's handlers took children away or added some: order them again now.
        if (!_rows.IsFor(own, mHorizontal)) _cullAgain = true;
        else if (_rows.Usable) KeepChangesNotOwn(own);
    }

    // What this cull switched comes back as changes; keep for the next one only rows that a
    // handler moved or switched since, so a cull that switched many does not make the next walk.
    private void KeepChangesNotOwn(Transform own)
    {
        own.TakeChangedChildren(_changed);
        foreach (var t in _changed)
        {
            int rank = _rows.RankOf(t);
            if (rank < 0 || _rows.KeyAt(rank) != LargeListRows.KeyOf(t, mHorizontal)
                || t.SceneObject.ActiveSelf != (rank >= _shownFrom && rank < _shownTo))
                _pending.Add(t);
        }
        _changed.Clear();
    }

    /// <summary>Switches the rows leaving and entering the window, and those that moved or were held.</summary>
    private void CullByRanks(float min, float max, UIEventSystem events)
    {
        var (from, to) = Ranks(min, max);
        for (int r = _shownFrom; r < _shownTo; r++)
            if (r < from || r >= to) Switch(_rows[r], false, events);
        for (int r = from; r < to; r++) Switch(_rows[r], true, events);
        foreach (var t in _changed) SwitchByRank(t, from, to, events);
        (_held, _heldBefore) = (_heldBefore, _held);
        _held.Clear();
        foreach (var t in _heldBefore) SwitchByRank(t, from, to, events);
        _heldBefore.Clear();
        _changed.Clear();
        (_shownFrom, _shownTo) = (from, to);
    }

    /// <summary>The window along the scroll axis, a cell wider at each end, in the grid's space.</summary>
    private (float min, float max) Window(Panel panel)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var world = panel.WorldCorners;
        for (int i = 0; i < 4; i++) _corners[i] = Vector3.Transform(world[i], toLocal);
        float lo, hi, cell;
        if (mHorizontal)
        {
            lo = MathF.Min(_corners[0].X, _corners[2].X);
            hi = MathF.Max(_corners[0].X, _corners[2].X);
            cell = CellWidth;
        }
        else
        {
            lo = MathF.Min(_corners[0].Y, _corners[2].Y);
            hi = MathF.Max(_corners[0].Y, _corners[2].Y);
            cell = CellHeight;
        }
        return (lo - cell, hi + cell);
    }

    // The ranks of the children strictly inside the window: those the walk would switch on.
    private (int from, int to) Ranks(float min, float max)
    {
        int from = _rows.FirstAbove(min, orEqual: false);
        return (from, Math.Max(from, _rows.FirstAbove(max, orEqual: true)));
    }

    /// <summary>Takes the places of the children that moved; false when one left the order.</summary>
    private bool TakeNewPlaces(Transform own)
    {
        if (_changed.Count > _rows.Count / 4) return false;
        foreach (var t in _changed)
        {
            if (!ReferenceEquals(t.Parent, own)) continue;
            int rank = _rows.RankOf(t);
            if (rank < 0 || !_rows.Update(rank, LargeListRows.KeyOf(t, mHorizontal))) return false;
        }
        return true;
    }

    /// <summary>Every child, read for its place and flag only: the walk when the order is new or cannot be kept.</summary>
    private void CullByWalk(float min, float max, UIEventSystem events)
    {
        Walks++;
        _held.Clear();
        _heldBefore.Clear();
        _changed.Clear();
        _pending.Clear();
        _shownFrom = _shownTo = 0;
        var own = Transform;
        // Counted each time round: a child switched may take a sibling away.
        for (int i = 0; i < own.ChildCount; i++)
        {
            var t = own.GetChild(i);
            float at = LargeListRows.KeyOf(t, mHorizontal);
            Switch(t, at > min && at < max, events);
        }
    }

    /// <summary>The children whose active flag is not what a walk over every child would give them now (pressed ones aside).</summary>
    internal List<Transform> RowsOutOfPlace()
    {
        var wrong = new List<Transform>();
        if (!_canCull || _panel is not { IsAlive: true } panel || !IsAlive) return wrong;
        var (min, max) = Window(panel);
        var events = UIEventSystem.For(Engine);
        foreach (var t in Transform.Children)
        {
            float at = LargeListRows.KeyOf(t, mHorizontal);
            if (t.SceneObject.ActiveSelf != (at > min && at < max) && !events.IsPressing(t.SceneObject)) wrong.Add(t);
        }
        return wrong;
    }

    private void SwitchByRank(Transform t, int from, int to, UIEventSystem events)
    {
        int rank = _rows.RankOf(t);
        if (rank >= 0) Switch(t, rank >= from && rank < to, events);
    }

    // A pressed child keeps its state and is looked at again on the next cull.
    private void Switch(Transform t, bool active, UIEventSystem events)
    {
        var go = t.SceneObject;
        if (go.ActiveSelf == active || !ReferenceEquals(t.Parent, Transform)) return;
        if (_anyPress && events.IsPressing(go))
        {
            if (!_held.Contains(t)) _held.Add(t);
            return;
        }
        go.SetActive(active);
    }

    protected override void Start()
    {
        Init();
        bool slide = SlideToPlace;
        SlideToPlace = false;
        Reposition();
        SlideToPlace = slide;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_panel is not null) _panel.OnClipMove -= OnClipMove;
    }
}
