using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// One pointer the event camera follows: the mouse's left button or one finger. Positions are
/// screen pixels (x right, y down) as the input state reports them.
/// </summary>
public sealed class UIPointer
{
    internal UIPointer(int id, bool isMouse)
    {
        Id = id;
        IsMouse = isMouse;
    }

    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int Id { get; }
    public bool IsMouse { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the press.</summary>
    public Vector2 TotalDelta => Position - PressPosition;
    public bool IsDown { get; internal set; }
    /// <summary>The object the press went to; null when it hit nothing.</summary>
    public SceneObject? Pressed { get; internal set; }
    /// <summary>The object under the pointer this frame.</summary>
    public SceneObject? Current { get; internal set; }
    /// <summary>The pressed object while it is being dragged.</summary>
    public SceneObject? Dragged => IsDragging ? Pressed : null;
    public bool IsDragging { get; internal set; }
    /// <summary>The event camera the press went through; drags are measured with it.</summary>
    public UIEventCamera? Camera { get; internal set; }

    // Where drag events go: the object that took the drag start.
    internal SceneObject? DragTarget;
    // The object a drag is over, for over/out notices.
    internal SceneObject? Over;
    internal double LastClickTime = double.NegativeInfinity;
    internal SceneObject? LastClicked;
    internal bool Seen;

    /// <summary>The world point under a screen position, through the pointer's camera (the world origin without one).</summary>
    public Vector3 ToWorld(Vector2 screen)
    {
        var cam = Camera?.Camera;
        if (cam is null) return Vector3.Zero;
        var screenSize = cam.Engine.Screen;
        return cam.ScreenToWorld(screen, screenSize.Width, screenSize.Height);
    }

    public Vector3 WorldPosition => ToWorld(Position);

    /// <summary>A drag vector (screen pixels, y up) ending at the pointer, in world units.</summary>
    public Vector3 WorldDelta(Vector2 dragDelta) => ToWorld(Position) - ToWorld(Position - new Vector2(dragDelta.X, -dragDelta.Y));

    internal void Reset()
    {
        IsDown = false;
        Pressed = null;
        IsDragging = false;
        DragTarget = null;
        Over = null;
    }
}
