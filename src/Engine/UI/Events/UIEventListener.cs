using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Turns the pointer and key events of its object into C# events that code (and through the
/// host, scripts) can subscribe to. Each delivers the listener's own object first. An event
/// nobody subscribed to passes on to the parents, so a listener for clicks on a list item does
/// not stop the list's scroll view from being dragged.
/// </summary>
public sealed class UIEventListener : Component, IUIEventFilter,
    IPressHandler, IClickHandler, IDoubleClickHandler, IHoverHandler, ISelectHandler, ITooltipHandler, IScrollHandler,
    IDragStartHandler, IDragHandler, IDragEndHandler, IDragOverHandler, IDragOutHandler, IDropHandler, IKeyHandler
{
    public event Action<SceneObject>? OnClick;
    public event Action<SceneObject>? OnDoubleClick;
    public event Action<SceneObject, bool>? OnHover;
    public event Action<SceneObject, bool>? OnPress;
    public event Action<SceneObject, bool>? OnSelect;
    public event Action<SceneObject, bool>? OnTooltip;
    public event Action<SceneObject, float>? OnScroll;
    public event Action<SceneObject, Vector2>? OnDragStart;
    public event Action<SceneObject, Vector2>? OnDrag;
    public event Action<SceneObject>? OnDragEnd;
    public event Action<SceneObject>? OnDragOver;
    public event Action<SceneObject>? OnDragOut;
    /// <summary>Another object was dropped here: (this object, the dropped one).</summary>
    public event Action<SceneObject, SceneObject>? OnDrop;
    public event Action<SceneObject, KeyCode>? OnKey;

    /// <summary>Anything the subscriber wants to keep with the object.</summary>
    public object? Parameter { get; set; }

    /// <summary>The object's listener, added when missing.</summary>
    public static UIEventListener Get(SceneObject o) => o.GetComponent<UIEventListener>() ?? o.AddComponent<UIEventListener>();

    public bool WantsEvent(UIEventKind kind) => kind switch
    {
        UIEventKind.Click => OnClick is not null,
        UIEventKind.DoubleClick => OnDoubleClick is not null,
        UIEventKind.Hover => OnHover is not null,
        UIEventKind.Press => OnPress is not null,
        UIEventKind.Select => OnSelect is not null,
        UIEventKind.Tooltip => OnTooltip is not null,
        UIEventKind.Scroll => OnScroll is not null,
        UIEventKind.DragStart => OnDragStart is not null,
        UIEventKind.Drag => OnDrag is not null,
        UIEventKind.DragEnd => OnDragEnd is not null,
        UIEventKind.DragOver => OnDragOver is not null,
        UIEventKind.DragOut => OnDragOut is not null,
        UIEventKind.Drop => OnDrop is not null,
        UIEventKind.Key => OnKey is not null,
        _ => false,
    };

    void IClickHandler.OnClick() => OnClick?.Invoke(SceneObject);
    void IDoubleClickHandler.OnDoubleClick() => OnDoubleClick?.Invoke(SceneObject);
    void IHoverHandler.OnHover(bool over) => OnHover?.Invoke(SceneObject, over);
    void IPressHandler.OnPress(bool pressed) => OnPress?.Invoke(SceneObject, pressed);
    void ISelectHandler.OnSelect(bool selected) => OnSelect?.Invoke(SceneObject, selected);
    void ITooltipHandler.OnTooltip(bool show) => OnTooltip?.Invoke(SceneObject, show);
    void IScrollHandler.OnScroll(float delta) => OnScroll?.Invoke(SceneObject, delta);
    void IDragStartHandler.OnDragStart(Vector2 moved) => OnDragStart?.Invoke(SceneObject, moved);
    void IDragHandler.OnDrag(Vector2 delta) => OnDrag?.Invoke(SceneObject, delta);
    void IDragEndHandler.OnDragEnd() => OnDragEnd?.Invoke(SceneObject);
    void IDragOverHandler.OnDragOver(SceneObject dragged) => OnDragOver?.Invoke(SceneObject);
    void IDragOutHandler.OnDragOut(SceneObject dragged) => OnDragOut?.Invoke(SceneObject);
    void IDropHandler.OnDrop(SceneObject dropped) => OnDrop?.Invoke(SceneObject, dropped);
    void IKeyHandler.OnKey(KeyCode key) => OnKey?.Invoke(SceneObject, key);
}
