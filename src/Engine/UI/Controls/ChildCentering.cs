using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// On the object holding a scroll view's items (a grid, say): when a drag ends it springs the
/// view so the item nearest the window's centre sits at the centre. A drag longer than
/// <see cref="PageTurnDistance"/> moves on to the neighbour in the drag's direction instead.
/// The centred list runs with the item when the spring starts, the finished list when it arrives.
/// </summary>
public class ChildCentering : Component
{
    private ScrollView? _view;
    private PanelSpring? _spring;
    // The arrival this centring waits for; a centring cut short leaves none behind.
    private CallbackList.Entry? _arrival;
    private Vector3 _goal;

    public float SpringStrength { get; set; } = 8f;
    /// <summary>Drag distance (panel units) that turns a page even when the nearest item is still the centred one; 0 never.</summary>
    public float PageTurnDistance { get; set; }
    public SceneObject? Current { get; private set; }

    public CallbackList<SceneObject> Centred { get; } = new();
    public CallbackList Finished { get; } = new();

    protected internal override void OnEnable() => FindView();

    // The view may be added after this component: look again when it starts.
    protected internal override void Start() => FindView();

    private void FindView()
    {
        _view ??= SceneObject.Parent?.GetComponentInParent<ScrollView>();
        if (_view is not null) _view.Centering = this;
    }

    protected internal override void OnDisable()
    {
        ForgetArrival();
        if (_view is not null && ReferenceEquals(_view.Centering, this)) _view.Centering = null;
        _view = null;
    }

    /// <summary>Centres the item nearest the window's centre (or the next one after a long drag).</summary>
    public void CentreNearest()
    {
        if (_view?.Panel is not { } panel) return;
        var centre = ClipCentreWorld(panel);
        Transform? nearest = null;
        float best = float.MaxValue;
        var items = new List<Transform>();
        foreach (var t in Transform.Children)
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            items.Add(t);
            float d = Vector2.DistanceSquared(Flat(t.Position), Flat(centre));
            if (d < best)
            {
                best = d;
                nearest = t;
            }
        }
        if (nearest is null) return;
        if (PageTurnDistance > 0 && Current is not null && ReferenceEquals(nearest.SceneObject, Current)
            && UIEventSystem.For(Engine).CurrentPointer is { } pointer)
        {
            var moved = Vector3.TransformNormal(pointer.WorldDelta(new Vector2(pointer.TotalDelta.X, -pointer.TotalDelta.Y)), panel.Transform.WorldToLocalMatrix);
            float along = _view.CanMoveHorizontally ? moved.X : moved.Y;
            if (MathF.Abs(along) > PageTurnDistance)
            {
                int i = items.IndexOf(nearest);
                // Dragging the content left (or up) brings the next item in.
                int next = _view.CanMoveHorizontally ? (along < 0 ? i + 1 : i - 1) : (along > 0 ? i + 1 : i - 1);
                if (next >= 0 && next < items.Count) nearest = items[next];
            }
        }
        CentreOn(nearest);
    }

    /// <summary>Springs the view so <paramref name="target"/> sits at the window's centre.</summary>
    public void CentreOn(Transform target)
    {
        if (_view?.Panel is not { } panel) return;
        var pt = panel.Transform;
        var local = Vector3.Transform(target.Position, pt.WorldToLocalMatrix);
        var clip = panel.FinalClipRegion;
        var offset = new Vector3(clip.X - local.X, clip.Y - local.Y, 0);
        if (!_view.CanMoveHorizontally) offset.X = 0;
        if (!_view.CanMoveVertically) offset.Y = 0;
        _view.StopMotion();
        var goal = pt.LocalPosition + Vector3.TransformNormal(offset, pt.LocalMatrix);
        ForgetArrival();
        _spring = PanelSpring.Begin(panel.SceneObject, goal, SpringStrength);
        _goal = goal;
        _arrival = _spring.Finished.Add(OnArrived, oneShot: true);
        Current = target.SceneObject;
        Centred.Invoke(target.SceneObject);
    }

    private void OnArrived()
    {
        _arrival = null;
        // The spring may have been sent elsewhere since (a scroll view's spring back): not this centring's end.
        if (_spring is null || _spring.Target != _goal) return;
        Finished.Invoke();
    }

    private void ForgetArrival()
    {
        if (_arrival is not null) _spring?.Finished.Remove(_arrival);
        _arrival = null;
    }

    private static Vector3 ClipCentreWorld(Panel panel)
    {
        var c = panel.FinalClipRegion;
        return panel.Transform.TransformPoint(new Vector3(c.X, c.Y, 0));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
