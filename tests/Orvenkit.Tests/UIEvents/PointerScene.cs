using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.UI;

namespace Orvenkit.Tests.UIEvents;

/// <summary>
/// A UI scene with an event camera on "UICamera" and a mouse driven in design units: with the
/// 1280 x 720 design on a same-size screen, design (0, 0) is the screen's centre and y is up.
/// Each action reports input and steps one frame.
/// </summary>
internal sealed class PointerScene : IDisposable
{
    public PointerScene()
    {
        UI = new UIScene();
        EventCamera = UIEventCamera.AddTo(UI.Engine)!;
        Events = UIEventSystem.For(UI.Engine);
    }

    public UIScene UI { get; }
    public GameEngine Engine => UI.Engine;
    public UIEventCamera EventCamera { get; }
    public UIEventSystem Events { get; }

    public static Vector2 ToScreen(float x, float y) => new(640 + x, 360 - y);

    public void Step(int frames = 1) => UI.Host.StepFrames(frames);

    public void MoveTo(float x, float y)
    {
        Engine.Input.ReportPointer(ToScreen(x, y));
        Step();
    }

    public void Down(float x, float y)
    {
        Engine.Input.ReportPointer(ToScreen(x, y));
        Engine.Input.ReportKey(KeyCode.Mouse0, true);
        Step();
    }

    public void Up(float x, float y)
    {
        Engine.Input.ReportPointer(ToScreen(x, y));
        Engine.Input.ReportKey(KeyCode.Mouse0, false);
        Step();
    }

    public void Tap(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    /// <summary>Presses at the start, moves in equal steps (one frame each) to the end, and releases there unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Down(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        if (release) Up(to.X, to.Y);
    }

    /// <summary>A widget with a collider that fits it, under <paramref name="parent"/> (the root by default).</summary>
    public Widget Hit(string name, int depth, float x, float y, int width, int height, SceneObject? parent = null)
    {
        var w = UI.Object(name, parent, x, y).AddComponent<Widget>();
        w.Depth = depth;
        w.Width = width;
        w.Height = height;
        BoxCollider.AddTo(w);
        return w;
    }

    public void Dispose() => UI.Dispose();
}

/// <summary>Writes every event its object receives into a shared journal as "name:Event(arg)".</summary>
internal sealed class EventJournal : Component,
    IPressHandler, IClickHandler, IDoubleClickHandler, IHoverHandler, ISelectHandler, ITooltipHandler, IScrollHandler,
    IDragStartHandler, IDragHandler, IDragEndHandler, IDragOverHandler, IDragOutHandler, IDropHandler, IKeyHandler
{
    public List<string> Lines { get; set; } = new();

    private void Note(string what) => Lines.Add($"{Name}:{what}");

    public void OnPress(bool pressed) => Note($"Press({pressed})");
    public void OnClick() => Note("Click");
    public void OnDoubleClick() => Note("DoubleClick");
    public void OnHover(bool over) => Note($"Hover({over})");
    public void OnSelect(bool selected) => Note($"Select({selected})");
    public void OnTooltip(bool show) => Note($"Tooltip({show})");
    public void OnScroll(float delta) => Note($"Scroll({delta})");
    public void OnDragStart(Vector2 moved) => Note("DragStart");
    public void OnDrag(Vector2 delta) => Note("Drag");
    public void OnDragEnd() => Note("DragEnd");
    public void OnDragOver(SceneObject dragged) => Note($"DragOver({dragged.Name})");
    public void OnDragOut(SceneObject dragged) => Note($"DragOut({dragged.Name})");
    public void OnDrop(SceneObject dropped) => Note($"Drop({dropped.Name})");
    public void OnKey(KeyCode key) => Note($"Key({key})");
}
