using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// An object the player can pick up and drop elsewhere. While dragged it rides under the drag
/// root (the first <see cref="DragLayer"/>, else the UI root) so it draws above the rest, and
/// its colliders are off so the pointer finds what lies beneath. Released over a
/// <see cref="DropContainer"/> it moves into it; anywhere else it goes back to where it was.
/// Grids and tables it leaves or joins lay out again.
/// </summary>
public class DraggableItem : Component, IDragStartHandler, IDragHandler, IDragEndHandler
{
    private Transform? _home;
    private Vector3 _homePosition;
    private int _homeIndex;
    private readonly List<BoxCollider> _switchedOff = new();

    public bool IsDragging { get; private set; }

    /// <summary>Runs when a drag picks the item up.</summary>
    public CallbackList PickedUp { get; } = new();
    /// <summary>Runs when the item is let go, with the object it was dropped on (null for none).</summary>
    public CallbackList<SceneObject?> Released { get; } = new();

    void IDragStartHandler.OnDragStart(Vector2 moved)
    {
        if (!IsActiveAndEnabled || IsDragging) return;
        IsDragging = true;
        _home = Transform.Parent;
        _homePosition = Transform.LocalPosition;
        _homeIndex = Transform.GetSiblingIndex();
        _switchedOff.Clear();
        foreach (var c in SceneObject.GetComponentsInChildren<BoxCollider>())
            if (c.Enabled)
            {
                c.Enabled = false;
                _switchedOff.Add(c);
            }
        if (DragRoot() is { } root && !ReferenceEquals(root, Transform.Parent)) Transform.SetParent(root, true);
        Relayout(_home);
        PickedUp.Invoke();
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        if (!IsDragging || UIEventSystem.For(Engine).CurrentPointer is not { } pointer) return;
        Transform.Position += pointer.WorldDelta(delta);
    }

    void IDragEndHandler.OnDragEnd()
    {
        if (!IsDragging) return;
        IsDragging = false;
        foreach (var c in _switchedOff)
            if (c.IsAlive) c.Enabled = true;
        _switchedOff.Clear();
        var surface = UIEventSystem.For(Engine).CurrentPointer?.Current;
        Release(surface);
    }

    /// <summary>Puts the item into the container under <paramref name="surface"/>, or back home.</summary>
    protected virtual void Release(SceneObject? surface)
    {
        var container = surface?.GetComponentInParent<DropContainer>();
        if (container is not null && container.IsActiveAndEnabled)
        {
            var into = container.Holder ?? container.Transform;
            Transform.SetParent(into, true);
            Transform.LocalPosition = Transform.LocalPosition with { Z = 0 };
            Relayout(into);
        }
        else if (_home is { IsAlive: true } home)
        {
            Transform.SetParent(home, false);
            Transform.SetSiblingIndex(_homeIndex);
            Transform.LocalPosition = _homePosition;
            Relayout(home);
        }
        Released.Invoke(surface);
    }

    private Transform? DragRoot() =>
        Engine.FindFirst<DragLayer>()?.Transform ?? UIRoot.Find(Engine)?.Transform;

    private static void Relayout(Transform? t)
    {
        if (t?.SceneObject.GetComponent<LayoutContainer>() is { } layout) layout.RepositionNow = true;
    }
}

/// <summary>Where dragged items ride while dragged (put a panel of high depth beside it to draw them on top).</summary>
public sealed class DragLayer : Component
{
}

/// <summary>An area that accepts dropped items: they become children of <see cref="Holder"/> (this object when unset).</summary>
public sealed class DropContainer : Component
{
    public Transform? Holder { get; set; }
}
