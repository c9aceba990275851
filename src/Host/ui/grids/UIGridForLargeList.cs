using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// A grid for long lists: children well outside the clipping panel's window (more than a cell
/// beyond its edges along the scroll direction) are deactivated, each on its own, and keep
/// their layout slots. A child being pressed is never switched. Without a panel or a scroll view
/// moving one way there is nothing to cull against, and nothing is culled.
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

    /// <summary>Switches each child on or off by where it lies against the panel's window, in the grid's own space.</summary>
    public void CullContent()
    {
        if (!_canCull || _panel is not { IsAlive: true } panel || !IsAlive) return;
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
        var events = UIEventSystem.For(Engine);
        bool anyPress = events.IsPressed;
        // Every child on every clip move: an indexed walk, reading no more than the position and the flag.
        var own = Transform;
        float min = lo - cell, max = hi + cell;
        for (int i = 0, n = own.ChildCount; i < n; i++)
        {
            var t = own.GetChild(i);
            var p = t.LocalPosition;
            float at = mHorizontal ? p.X : p.Y;
            bool active = at > min && at < max;
            var go = t.SceneObject;
            if (go.ActiveSelf == active) continue;
            if (anyPress && events.IsPressing(go)) continue;
            go.SetActive(active);
        }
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
