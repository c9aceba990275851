using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// Turns the pointer and key events of its object into C# events that code (and through the
/// host, scripts) can subscribe to. Each passes the object itself first. An event nobody
/// subscribed to passes on to the parents, so watching clicks on a list item does not stop the
/// list's scroll view from being dragged.
/// </summary>
public sealed class PointerEvents : Component, IUIEventFilter,
    IPressHandler, IClickHandler, IDoubleClickHandler, IHoverHandler, ISelectHandler, ITooltipHandler, IScrollHandler,
    IDragStartHandler, IDragHandler, IDragEndHandler, IDragOverHandler, IDragOutHandler, IDropHandler, IKeyHandler
{
    public event Action<SceneObject>? Clicked;
    public event Action<SceneObject>? DoubleClicked;
    /// <summary>The pointer came over (true) or left (false).</summary>
    public event Action<SceneObject, bool>? Hovered;
    /// <summary>Pressed (true) or released (false).</summary>
    public event Action<SceneObject, bool>? Pressed;
    public event Action<SceneObject, bool>? Selected;
    /// <summary>The tooltip should show (true) or hide (false).</summary>
    public event Action<SceneObject, bool>? TooltipToggled;
    public event Action<SceneObject, float>? Scrolled;
    /// <summary>A drag began, with the movement since the press.</summary>
    public event Action<SceneObject, Vector2>? DragStarted;
    /// <summary>The drag moved, by this much (screen pixels, y up).</summary>
    public event Action<SceneObject, Vector2>? Dragged;
    public event Action<SceneObject>? DragEnded;
    public event Action<SceneObject>? DraggedOver;
    public event Action<SceneObject>? DraggedOut;
    /// <summary>Another object was dropped here: (this object, the dropped one).</summary>
    public event Action<SceneObject, SceneObject>? Dropped;
    public event Action<SceneObject, KeyCode>? KeyPressed;

    /// <summary>The object's event source, added when missing.</summary>
    public static PointerEvents Get(SceneObject o) => o.GetComponent<PointerEvents>() ?? o.AddComponent<PointerEvents>();

    public bool WantsEvent(UIEventKind kind) => kind switch
    {
        UIEventKind.Click => Clicked is not null,
        UIEventKind.DoubleClick => DoubleClicked is not null,
        UIEventKind.Hover => Hovered is not null,
        UIEventKind.Press => Pressed is not null,
        UIEventKind.Select => Selected is not null,
        UIEventKind.Tooltip => TooltipToggled is not null,
        UIEventKind.Scroll => Scrolled is not null,
        UIEventKind.DragStart => DragStarted is not null,
        UIEventKind.Drag => Dragged is not null,
        UIEventKind.DragEnd => DragEnded is not null,
        UIEventKind.DragOver => DraggedOver is not null,
        UIEventKind.DragOut => DraggedOut is not null,
        UIEventKind.Drop => Dropped is not null,
        UIEventKind.Key => KeyPressed is not null,
        _ => false,
    };

    void IClickHandler.OnClick() => Clicked?.Invoke(SceneObject);
    void IDoubleClickHandler.OnDoubleClick() => DoubleClicked?.Invoke(SceneObject);
    void IHoverHandler.OnHover(bool over) => Hovered?.Invoke(SceneObject, over);
    void IPressHandler.OnPress(bool pressed) => Pressed?.Invoke(SceneObject, pressed);
    void ISelectHandler.OnSelect(bool selected) => Selected?.Invoke(SceneObject, selected);
    void ITooltipHandler.OnTooltip(bool show) => TooltipToggled?.Invoke(SceneObject, show);
    void IScrollHandler.OnScroll(float delta) => Scrolled?.Invoke(SceneObject, delta);
    void IDragStartHandler.OnDragStart(Vector2 moved) => DragStarted?.Invoke(SceneObject, moved);
    void IDragHandler.OnDrag(Vector2 delta) => Dragged?.Invoke(SceneObject, delta);
    void IDragEndHandler.OnDragEnd() => DragEnded?.Invoke(SceneObject);
    void IDragOverHandler.OnDragOver(SceneObject dragged) => DraggedOver?.Invoke(SceneObject);
    void IDragOutHandler.OnDragOut(SceneObject dragged) => DraggedOut?.Invoke(SceneObject);
    void IDropHandler.OnDrop(SceneObject dropped) => Dropped?.Invoke(SceneObject, dropped);
    void IKeyHandler.OnKey(KeyCode key) => KeyPressed?.Invoke(SceneObject, key);
}
