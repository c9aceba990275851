using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>The kinds of pointer and key events the event camera delivers.</summary>
public enum UIEventKind
{
    Press, Click, DoubleClick, Hover, Select, Tooltip, Scroll,
    DragStart, Drag, DragEnd, DragOver, DragOut, Drop, Key,
}

// Components receive an event by implementing its interface. The event goes to the object under
// the pointer; when no component there takes it, it passes up to the parents, stopping at the
// first object where one does (a drag on an item reaches the scroll view holding it).
// Drag vectors are screen pixels, x right and y up.

public interface IPressHandler { void OnPress(bool pressed); }
public interface IClickHandler { void OnClick(); }
public interface IDoubleClickHandler { void OnDoubleClick(); }
public interface IHoverHandler { void OnHover(bool over); }
public interface ISelectHandler { void OnSelect(bool selected); }
/// <summary>Shown after the pointer rests on the object for the hover delay; hidden when it moves on.</summary>
public interface ITooltipHandler { void OnTooltip(bool show); }
/// <summary>The wheel, in notches; positive is away from the player.</summary>
public interface IScrollHandler { void OnScroll(float delta); }
/// <summary>The drag passed the threshold; the vector is the movement since the press.</summary>
public interface IDragStartHandler { void OnDragStart(Vector2 moved); }
public interface IDragHandler { void OnDrag(Vector2 delta); }
public interface IDragEndHandler { void OnDragEnd(); }
/// <summary>A dragged object came over this one.</summary>
public interface IDragOverHandler { void OnDragOver(SceneObject dragged); }
public interface IDragOutHandler { void OnDragOut(SceneObject dragged); }
/// <summary>A dragged object was released over this one.</summary>
public interface IDropHandler { void OnDrop(SceneObject dropped); }
/// <summary>A key went down while this object was selected.</summary>
public interface IKeyHandler { void OnKey(KeyCode key); }

/// <summary>A handler that takes only some of the events its interfaces name; the others pass on to the parents.</summary>
public interface IUIEventFilter
{
    bool WantsEvent(UIEventKind kind);
}
