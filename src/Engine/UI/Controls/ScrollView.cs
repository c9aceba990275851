using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum ScrollMovement { Horizontal, Vertical, Free, Custom }

/// <summary>What happens when a drag ends: nothing, gliding on, or gliding on and springing back inside the bounds.</summary>
public enum ScrollRelease { Stop, Glide, GlideAndSpring }

/// <summary>An edge of the content, named from the side it is on.</summary>
public enum SpringDirection { None, Top, Bottom, Left, Right }

/// <summary>
/// Lets the player drag the content of a clipping panel on the same object. Dragging moves the
/// panel and its clip offset the other way, so the window stays and the content slides. On
/// release the content glides on and slows down (momentum), and when it was pulled past an edge
/// it springs back. The content's bounds are those of every widget under the panel, measured in
/// the panel's space; a derived view can give its own (<see cref="MeasureContent"/>).
/// Drags on items inside the view reach it unless the item takes drags itself.
/// </summary>
public partial class ScrollView : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    private const float EdgeTolerance = 0.5f;

    private Vector4 _bounds;
    private int _boundsFrame = -1;
    private bool _boundsValid;
    private UIEventSystem? _events;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Horizontal;
    /// <summary>With <see cref="ScrollMovement.Custom"/>: how much of each axis a drag moves (0 to 1).</summary>
    public Vector2 CustomMovement { get; set; } = new(1, 0);
    public ScrollRelease ReleaseEffect { get; set; } = ScrollRelease.GlideAndSpring;
    /// <summary>Keep the content inside the window: hard with <see cref="ScrollRelease.Glide"/>, springing back with the spring effect.</summary>
    public bool KeepContentInside { get; set; } = true;
    /// <summary>Ignore drags while the content fits inside the window.</summary>
    public bool LockWhenContentFits { get; set; }
    /// <summary>Scales the speed the content keeps on release.</summary>
    public float GlideStrength { get; set; } = 1f;
    /// <summary>How fast the glide slows: the speed shrinks by e^(-damping) each second.</summary>
    public float GlideDamping { get; set; } = 9f;
    /// <summary>Glide distance, in panel units, of one wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;
    public float SpringStrength { get; set; } = 13f;
    /// <summary>Below this speed (units per second) the glide stops.</summary>
    public float StopSpeed { get; set; } = 5f;

    public Panel? Panel => GetComponent<Panel>();
    /// <summary>The centre-on-child below, which then settles the content instead of the glide and the spring.</summary>
    public ChildCentering? Centering { get; internal set; }
    public bool IsDragging { get; private set; }
    /// <summary>True from a drag or wheel until the glide and the spring are over.</summary>
    public bool IsMoving { get; private set; }
    /// <summary>The glide's speed, in panel units per second.</summary>
    public Vector3 Velocity { get; set; }

    public CallbackList DragStarted { get; } = new();
    public CallbackList DragFinished { get; } = new();
    /// <summary>The content came to rest after a drag, a glide or a spring.</summary>
    public CallbackList StoppedMoving { get; } = new();
    /// <summary>Each frame the glide moves the content.</summary>
    public CallbackList Glided { get; } = new();
    /// <summary>The content springs back from beyond this edge.</summary>
    public CallbackList<SpringDirection> SpringingBack { get; } = new();
    /// <summary>The window reached this edge of the content.</summary>
    public CallbackList<SpringDirection> ReachedEnd { get; } = new();

    /// <summary>The content's rectangle (left, bottom, right, top) in the panel's space, measured at most once a frame.</summary>
    public virtual Vector4 Bounds
    {
        get
        {
            int frame = Engine.Time.FrameCount;
            if (!_boundsValid || _boundsFrame != frame)
            {
                _bounds = MeasureContent();
                _boundsFrame = frame;
                _boundsValid = true;
            }
            return _bounds;
        }
    }

    /// <summary>
    /// Measures the content. An empty view has an empty rectangle where content would start: the
    /// top-left corner of the window as it is unscrolled, so it rests there instead of springing on.
    /// </summary>
    protected virtual Vector4 MeasureContent()
    {
        if (PanelMotion.Rect(Transform, Transform) is { } content) return content;
        var v = ViewRect;
        var scrolled = Panel?.ClipOffset ?? Vector2.Zero;
        return new Vector4(v.X - scrolled.X, v.W - scrolled.Y, v.X - scrolled.X, v.W - scrolled.Y);
    }

    /// <summary>Measure again now (the content was moved or changed this frame).</summary>
    public void RemeasureContent() => _boundsValid = false;

    /// <summary>The visible window (left, bottom, right, top) in the panel's space, inside a soft clip's fade.</summary>
    public Vector4 ViewRect
    {
        get
        {
            if (Panel is not { } p) return default;
            var c = p.FinalClipRegion;
            var soft = p.Clipping == PanelClipping.SoftClip ? p.ClipSoftness : Vector2.Zero;
            float hw = MathF.Max(0, c.Z / 2 - soft.X), hh = MathF.Max(0, c.W / 2 - soft.Y);
            return new Vector4(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
        }
    }

    public bool CanMoveHorizontally => Movement is ScrollMovement.Horizontal or ScrollMovement.Free
        || (Movement == ScrollMovement.Custom && CustomMovement.X != 0);

    public bool CanMoveVertically => Movement is ScrollMovement.Vertical or ScrollMovement.Free
        || (Movement == ScrollMovement.Custom && CustomMovement.Y != 0);

    /// <summary>True when the content is larger than the window along a way it can move.</summary>
    public bool ContentOverflows
    {
        get
        {
            var b = Bounds;
            var v = ViewRect;
            return (CanMoveHorizontally && b.Z - b.X > v.Z - v.X + EdgeTolerance)
                || (CanMoveVertically && b.W - b.Y > v.W - v.Y + EdgeTolerance);
        }
    }

    /// <summary>
    /// How far the content must move to sit inside the window: content smaller than the window
    /// goes to its top-left, larger content may not leave a gap at either edge.
    /// </summary>
    public Vector3 OffsetToInside()
    {
        var b = Bounds;
        var v = ViewRect;
        float x = CanMoveHorizontally ? Fit(v.X, v.Z, b.X, b.Z, true) : 0f;
        float y = CanMoveVertically ? Fit(v.Y, v.W, b.Y, b.W, false) : 0f;
        return new Vector3(x, y, 0);
    }

    private static float Fit(float v0, float v1, float c0, float c1, bool startAtMin)
    {
        if (c1 - c0 <= v1 - v0) return startAtMin ? v0 - c0 : v1 - c1;
        if (c0 > v0) return v0 - c0;
        if (c1 < v1) return v1 - c1;
        return 0f;
    }

    /// <summary>Brings the content inside the window, at once or with the spring; false when it already was.</summary>
    public bool PullInside(bool instant)
    {
        var offset = OffsetToInside();
        if (offset.LengthSquared() < EdgeTolerance * EdgeTolerance) return false;
        if (instant || ReleaseEffect != ScrollRelease.GlideAndSpring)
        {
            MoveContent(offset);
            Velocity = Vector3.Zero;
            return true;
        }
        SpringBy(offset);
        return true;
    }

    /// <summary>Moves the content by <paramref name="delta"/> panel units.</summary>
    public void MoveContent(Vector3 delta)
    {
        if (Panel is not { } p) return;
        PanelMotion.MovePanel(p, delta);
        NotifyMoved();
    }

    /// <summary>Shows the content from its start: the left edge, the top edge.</summary>
    public void ScrollToStart() => ScrollTo(0, 0);

    /// <summary>Scrolls to a fraction of the range: x 0 is the left end, y 0 the top end.</summary>
    public void ScrollTo(float x, float y)
    {
        StopMotion();
        var b = Bounds;
        var v = ViewRect;
        var d = Vector3.Zero;
        if (CanMoveHorizontally)
        {
            float wanted = b.X + Math.Clamp(x, 0, 1) * MathF.Max(0, (b.Z - b.X) - (v.Z - v.X));
            d.X = v.X - wanted;
        }
        if (CanMoveVertically)
        {
            float wanted = b.W - Math.Clamp(y, 0, 1) * MathF.Max(0, (b.W - b.Y) - (v.W - v.Y));
            d.Y = v.W - wanted;
        }
        MoveContent(d);
    }

    /// <summary>Stops the glide and the spring where the content is.</summary>
    public void StopMotion()
    {
        Velocity = Vector3.Zero;
        if (GetComponent<PanelSpring>() is { Enabled: true } s) s.Enabled = false;
    }

    private void SpringBy(Vector3 offset)
    {
        var target = Transform.LocalPosition + Vector3.TransformNormal(offset, Transform.LocalMatrix);
        PanelSpring.Begin(SceneObject, target, SpringStrength);
        IsMoving = true;
        var dir = Math.Abs(offset.Y) >= Math.Abs(offset.X)
            ? (offset.Y > 0 ? SpringDirection.Top : SpringDirection.Bottom)
            : (offset.X < 0 ? SpringDirection.Left : SpringDirection.Right);
        SpringingBack.Invoke(dir);
    }

    private bool SpringActive => GetComponent<PanelSpring>() is { IsActiveAndEnabled: true };

    protected internal override void OnEnable()
    {
        _events = UIEventSystem.For(Engine);
        _events.Pressed += OnAnyPress;
    }

    protected internal override void OnDisable()
    {
        if (_events is not null) _events.Pressed -= OnAnyPress;
        _events = null;
        IsDragging = false;
        Velocity = Vector3.Zero;
    }

    // A press anywhere on the content catches it mid-glide.
    private void OnAnyPress(SceneObject o, bool pressed)
    {
        if (pressed && o.Transform.IsChildOf(Transform)) Velocity = Vector3.Zero;
    }
}
