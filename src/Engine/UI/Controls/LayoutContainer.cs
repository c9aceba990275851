namespace Orvenkit.Engine.UI;

public enum ChildSorting { None, Alphabetic, Custom }

/// <summary>
/// What the grid and the table share: they lay out their children when they start and when
/// asked (<see cref="RepositionNow"/>), then switch themselves off until asked again, so a layout
/// costs one frame of work. The reposition list runs after each layout.
/// </summary>
public abstract class LayoutContainer : Component
{
    private bool _reposition;

    /// <summary>Leave inactive children out of the layout (they take no cell).</summary>
    public bool HideInactive { get; set; } = true;
    public ChildSorting Sorting { get; set; }
    public Comparison<Transform>? CustomSort { get; set; }
    /// <summary>After a layout, bring a scroll view's content above back inside its window.</summary>
    public bool KeepInsideView { get; set; }
    /// <summary>Slide children to their new places instead of jumping.</summary>
    public bool SlideToPlace { get; set; }
    public float SlideDuration { get; set; } = 0.15f;

    public CallbackList Repositioned { get; } = new();

    /// <summary>Asks for a layout on the next frame (and switches the component on for it).</summary>
    public bool RepositionNow
    {
        get => _reposition;
        set
        {
            _reposition = value;
            if (value) Enabled = true;
        }
    }

    /// <summary>The children that take part, in layout order: sorted as set, without inactive ones when hidden, never one being dragged.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var t in Transform.Children)
        {
            if (HideInactive && !t.SceneObject.ActiveSelf) continue;
            if (t.SceneObject.GetComponent<DraggableItem>() is { IsDragging: true }) continue;
            list.Add(t);
        }
        switch (Sorting)
        {
            case ChildSorting.Alphabetic:
                list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
                break;
            case ChildSorting.Custom when CustomSort is not null:
                // Stable, so equal children keep their order.
                var ordered = list.Select((t, i) => (t, i)).ToList();
                ordered.Sort((a, b) => CustomSort(a.t, b.t) is var c and not 0 ? c : a.i.CompareTo(b.i));
                list = ordered.Select(p => p.t).ToList();
                break;
        }
        return list;
    }

    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform t) => GetChildList().IndexOf(t);

    /// <summary>Makes <paramref name="t"/> a child and lays out again.</summary>
    public void AddChild(Transform t)
    {
        t.SetParent(Transform, true);
        Reposition();
    }

    /// <summary>Takes <paramref name="t"/> out of this container (it leaves for the container's parent) and lays out the rest.</summary>
    public bool RemoveChild(Transform t)
    {
        if (!ReferenceEquals(t.Parent, Transform)) return false;
        t.SetParent(Transform.Parent, true);
        Reposition();
        return true;
    }

    /// <summary>Lays out now.</summary>
    public void Reposition()
    {
        _reposition = false;
        Layout(GetChildList());
        if (KeepInsideView && SceneObject.GetComponentInParent<ScrollView>() is { } view)
        {
            view.RemeasureContent();
            view.PullInside(true);
        }
        Repositioned.Invoke();
    }

    protected abstract void Layout(List<Transform> children);

    /// <summary>Moves a child to its place, sliding when set to.</summary>
    protected void Place(Transform child, System.Numerics.Vector3 position)
    {
        if (SlideToPlace)
            PositionTweener.Begin(child.SceneObject, SlideDuration, position);
        else
        {
            if (child.GetComponent<PositionTweener>() is { Enabled: true } running) running.Enabled = false;
            child.LocalPosition = position;
        }
    }

    protected internal override void Start()
    {
        Reposition();
        Enabled = false;
    }

    protected internal override void Update()
    {
        if (_reposition) Reposition();
        Enabled = false;
    }
}
