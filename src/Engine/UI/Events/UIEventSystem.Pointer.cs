/*
 * Delivers what follows from a pointer's press, drag, release and click, plus the mouse's hover
 * and tooltip and the shared selection. The frame update records position, movement and hit on the
 * pointer, then calls Press, Move and Release in that order; Release calls Click. They choose a
 * start object and hand it to Dispatch, which climbs the parents until one takes the event. Press
 * state lives on the pointer, while the hovered, selected and tooltip objects are fields of the
 * system. Held objects pass through Alive before an event goes to them, so destroyed ones are
 * skipped.
 */
using System.Numerics;

namespace Orvenkit.Engine.UI;

// What one pointer's press, movement and release deliver, in order.
public sealed partial class UIEventSystem
{
    private void Press(UIPointer p, SceneObject? hit, UIEventCamera? cam)
    {
        // A press arriving while the pointer still counts as down ends the old one as cancelled:
        // drag end and release go out, but no drop or click.
        if (p.IsDown) Release(p, null);
        p.IsDown = true;
        p.Pressed = hit;
        p.Camera = cam;
        p.PressPosition = p.Position;
        p.IsDragging = false;
        p.DragTarget = null;
        p.Over = null;
        if (hit is null)
        {
            Select(null);
            return;
        }
        RaiseGlobal(Pressed, hit, true, "press");
        Dispatch<IPressHandler>(hit, UIEventKind.Press, h => h.OnPress(true));
        if (!ReferenceEquals(Alive(_selected), hit)) Select(hit);
    }

    private void Move(UIPointer p, SceneObject? hit)
    {
        if (Alive(p.Pressed) is not { } pressed) return;
        Vector2 delta = p.Delta;
        if (!p.IsDragging)
        {
            float threshold = p.IsMouse ? MouseDragDistance : TouchDragDistance;
            // Squared lengths, and the limit itself is not enough: with 4 pixels, a move of (0, 4)
            // gives 16 <= 16 and waits, while (3, 3) gives 18 and starts the drag.
            if (p.TotalDelta.LengthSquared() <= threshold * threshold) return;
            p.IsDragging = true;
            var moved = Up(p.TotalDelta);
            // Whichever object took the drag start, perhaps a parent, is where later drag and drag
            // end events begin; the pressed object stands in when none did.
            p.DragTarget = Dispatch<IDragStartHandler>(pressed, UIEventKind.DragStart, h => h.OnDragStart(moved)) ?? pressed;
            RaiseGlobal(DragStarted, pressed, "drag start");
            // The drag may have switched off the dragged object's collider (a drag-drop item): look again.
            hit = Raycast(p.Position);
            p.Current = hit;
            // The first drag carries the whole way from the press, so what is dragged keeps up with the pointer.
            delta = p.TotalDelta;
        }
        if (delta != Vector2.Zero && Alive(p.DragTarget) is { } target)
        {
            var up = Up(delta);
            Dispatch<IDragHandler>(target, UIEventKind.Drag, h => h.OnDrag(up));
        }
        // Checked even without movement, since objects can shift under a still pointer. Press
        // cleared Over, so the first drag step reports the object already there.
        if (!ReferenceEquals(Alive(p.Over), hit))
        {
            if (Alive(p.Over) is { } old) Dispatch<IDragOutHandler>(old, UIEventKind.DragOut, h => h.OnDragOut(pressed));
            p.Over = hit;
            if (hit is not null) Dispatch<IDragOverHandler>(hit, UIEventKind.DragOver, h => h.OnDragOver(pressed));
        }
    }

    /// <summary>Drop and drag end when dragging, then the release, then the click when the pointer is still over the pressed object.</summary>
    private void Release(UIPointer p, SceneObject? hit)
    {
        var pressed = Alive(p.Pressed);
        bool dragged = p.IsDragging;
        // A cancelled press ends over nothing.
        p.Current = hit;
        if (dragged && pressed is not null)
        {
            if (hit is not null) Dispatch<IDropHandler>(hit, UIEventKind.Drop, h => h.OnDrop(pressed));
            if (Alive(p.DragTarget) is { } target) Dispatch<IDragEndHandler>(target, UIEventKind.DragEnd, h => h.OnDragEnd());
            RaiseGlobal(DragEnded, pressed, "drag end");
        }
        // Cleared before the release goes out, so a release or click handler that switches input
        // off does not make CancelAll release this pointer again.
        p.IsDragging = false;
        p.IsDown = false;
        if (pressed is not null)
        {
            RaiseGlobal(Pressed, pressed, false, "release");
            Dispatch<IPressHandler>(pressed, UIEventKind.Press, h => h.OnPress(false));
            if (!dragged && ReferenceEquals(hit, pressed)) Click(p, pressed);
        }
        p.Reset();
    }

    private void Click(UIPointer p, SceneObject target)
    {
        double now = _engine.Time.UnscaledTime;
        // Clicks on one object at 0, 0.2 and 0.35 s with a limit of 0.25 give click, click plus
        // double click, then a plain click.
        bool twice = ReferenceEquals(p.LastClicked, target) && now - p.LastClickTime <= DoubleClickTime;
        Dispatch<IClickHandler>(target, UIEventKind.Click, h => h.OnClick());
        if (twice)
        {
            Dispatch<IDoubleClickHandler>(target, UIEventKind.DoubleClick, h => h.OnDoubleClick());
            // A third quick click starts a new pair.
            p.LastClicked = null;
            p.LastClickTime = double.NegativeInfinity;
        }
        else
        {
            p.LastClicked = target;
            p.LastClickTime = now;
        }
    }

    private void UpdateHover(SceneObject? hit)
    {
        var old = Alive(_hovered);
        if (ReferenceEquals(old, hit)) return;
        // Stored before dispatching, so handlers reading HoveredObject already see the new one.
        _hovered = hit;
        if (old is not null) Dispatch<IHoverHandler>(old, UIEventKind.Hover, h => h.OnHover(false));
        if (hit is not null) Dispatch<IHoverHandler>(hit, UIEventKind.Hover, h => h.OnHover(true));
    }

    private void UpdateTooltip(UIPointer mouse, SceneObject? hit, bool interrupted)
    {
        bool resting = !interrupted && !mouse.IsDown && mouse.Delta == Vector2.Zero && hit is not null && ReferenceEquals(hit, Alive(_hovered));
        if (!resting)
        {
            _restTime = 0;
            HideTooltip();
            return;
        }
        if (_tooltipObject is not null) return;
        _restTime += _engine.Time.UnscaledDeltaTime;
        if (_restTime < TooltipDelay) return;
        // Set even if no handler takes the event, which stops the timer and a new dispatch each
        // frame until the mouse stops resting.
        _tooltipObject = hit;
        Dispatch<ITooltipHandler>(hit!, UIEventKind.Tooltip, h => h.OnTooltip(true));
    }

    private void HideTooltip()
    {
        var shown = Alive(_tooltipObject);
        _tooltipObject = null;
        if (shown is not null) Dispatch<ITooltipHandler>(shown, UIEventKind.Tooltip, h => h.OnTooltip(false));
    }

    private void Select(SceneObject? target)
    {
        var old = Alive(_selected);
        if (ReferenceEquals(old, target)) return;
        _selected = target;
        if (old is not null) Dispatch<ISelectHandler>(old, UIEventKind.Select, h => h.OnSelect(false));
        if (target is not null) Dispatch<ISelectHandler>(target, UIEventKind.Select, h => h.OnSelect(true));
    }

    private void CancelAll()
    {
        if (_mouse.IsDown) Release(_mouse, null);
        foreach (var p in _fingers.Values)
            if (p.IsDown) Release(p, null);
        // Forgotten fingers still on the screen are ignored until they begin a new touch.
        _fingers.Clear();
        HideTooltip();
        _restTime = 0;
        UpdateHover(null);
        CurrentPointer = null;
    }

    /// <summary>
    /// Calls the handlers on <paramref name="start"/>, or on the nearest parent with a handler that
    /// takes the event; the object that handled it, or null.
    /// </summary>
    public SceneObject? Dispatch<T>(SceneObject start, UIEventKind kind, Action<T> call) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (!o.IsAlive) return null;
            bool handled = false;
            // Iterates over a copy, so a handler may add or remove components.
            foreach (var c in o.Components.ToArray())
            {
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                if (c is IUIEventFilter f && !f.WantsEvent(kind)) continue;
                // Set before the call: a handler that throws still counts as taking the event, and
                // the parents do not get it.
                handled = true;
                try { call(handler); }
                catch (Exception e) { EngineLog.Error($"{kind} handler {c.GetType().Name} on '{o.Name}' failed: {e}"); }
            }
            if (handled) return o;
        }
        return null;
    }

    /// <summary>
    /// Screen y grows downwards, handlers expect it upwards: (3, 5) becomes (3, -5).
    /// </summary>
    private static Vector2 Up(Vector2 screenDelta) => new(screenDelta.X, -screenDelta.Y);

    private static void RaiseGlobal(Action<SceneObject, bool>? hook, SceneObject o, bool state, string what)
    {
        try { hook?.Invoke(o, state); }
        catch (Exception e) { EngineLog.Error($"global {what} listener failed: {e}"); }
    }

    private static void RaiseGlobal(Action<SceneObject>? hook, SceneObject o, string what)
    {
        try { hook?.Invoke(o); }
        catch (Exception e) { EngineLog.Error($"global {what} listener failed: {e}"); }
    }
}
