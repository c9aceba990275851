/*
 * Turns drags and wheel input into content movement and speed, then lets LateUpdate carry the
 * content on until it rests. The input handlers and LateUpdate share Velocity, IsDragging and
 * IsMoving; while a drag or a spring is active, LateUpdate leaves the glide alone. Moves made here
 * go through MoveContent, which ends in NotifyMoved, where the window is compared with the
 * content's edges. PanelSpring moves the panel itself and calls NotifyMoved directly, so springs
 * announce edges too.
 */
using System.Numerics;

namespace Orvenkit.Engine.UI;

// Dragging, gliding and the edge notices.
public partial class ScrollView
{
    private bool _movedThisFrame;
    private SpringDirection _edgesReached;
    private bool _edgesKnown;
    /// <summary>
    /// A set, because the window can touch two edges at once, such as top and left in a corner.
    /// </summary>
    private readonly HashSet<SpringDirection> _atEdge = new();

    void IDragStartHandler.OnDragStart(Vector2 moved)
    {
        if (!IsActiveAndEnabled || Panel is null) return;
        if (LockWhenContentFits && !ContentOverflows) return;
        // A running spring or glide would otherwise go on moving the content against the pointer.
        StopMotion();
        IsDragging = true;
        IsMoving = true;
        DragStarted.Invoke();
    }

    void IDragHandler.OnDrag(Vector2 screenDelta)
    {
        if (!IsDragging || _events?.CurrentPointer is not { } pointer) return;
        var worldDelta = pointer.WorldDelta(screenDelta);
        // Transformed as a direction, so the panel's own position does not enter the delta.
        var d = Mask(Vector3.TransformNormal(worldDelta, Transform.WorldToLocalMatrix));
        if (KeepContentInside)
        {
            var outside = OffsetToInside();
            if (ReleaseEffect == ScrollRelease.GlideAndSpring)
            {
                // Pulled past an edge, the content follows at half the finger's pace.
                if (MathF.Abs(outside.X) > EdgeTolerance) d.X *= 0.5f;
                if (MathF.Abs(outside.Y) > EdgeTolerance) d.Y *= 0.5f;
            }
        }
        MoveContent(d);
        if (KeepContentInside && ReleaseEffect != ScrollRelease.GlideAndSpring)
        {
            // Bounds may be cached for the frame, but they are in panel space and do not change
            // with the move; the new offset comes from ViewRect.
            var back = OffsetToInside();
            if (back != Vector3.Zero) MoveContent(back);
        }
        // The floor keeps a zero-length frame from dividing by zero. Each event averages the old
        // speed with its own: from rest, 10 units in 0.02 s at strength 1 is 500 units per second,
        // so Velocity becomes 250.
        float dt = MathF.Max(Engine.Time.UnscaledDeltaTime, 1e-3f);
        Velocity = Vector3.Lerp(Velocity, d * (GlideStrength / dt), 0.5f);
        _movedThisFrame = true;
    }

    void IDragEndHandler.OnDragEnd()
    {
        if (!IsDragging) return;
        IsDragging = false;
        DragFinished.Invoke();
        if (Centering is { IsActiveAndEnabled: true } centering)
        {
            Velocity = Vector3.Zero;
            centering.CentreNearest();
            return;
        }
        // DragFinished has already run, so a spring begun by one of its callbacks is respected
        // here.
        if (ReleaseEffect == ScrollRelease.Stop || SpringActive) Velocity = Vector3.Zero;
        if (KeepContentInside && !SpringActive && ReleaseEffect == ScrollRelease.GlideAndSpring && OffsetToInside() != Vector3.Zero)
        {
            Velocity = Vector3.Zero;
            PullInside(false);
        }
    }

    void IScrollHandler.OnScroll(float delta)
    {
        if (!IsActiveAndEnabled || Panel is null || (LockWhenContentFits && !ContentOverflows)) return;
        if (GetComponent<PanelSpring>() is { Enabled: true } s) s.Enabled = false;
        // Rolling away from the player shows what is above (or to the left).
        var push = new Vector3(CanMoveHorizontally && !CanMoveVertically ? delta : 0, CanMoveVertically ? -delta : 0, 0);
        // A decaying speed covers speed / damping in total, so multiplying by the damping makes
        // the distance come out as WheelStep. With the defaults, a delta of 1 adds 60 * 9 = 540
        // units per second, which glides about 540 / 9 = 60 units.
        Velocity += Mask(push) * (WheelStep * GlideDamping);
        IsMoving = true;
    }

    private Vector3 Mask(Vector3 d) => Movement switch
    {
        ScrollMovement.Horizontal => new Vector3(d.X, 0, 0),
        ScrollMovement.Vertical => new Vector3(0, d.Y, 0),
        ScrollMovement.Custom => new Vector3(d.X * CustomMovement.X, d.Y * CustomMovement.Y, 0),
        _ => new Vector3(d.X, d.Y, 0),
    };

    protected internal override void LateUpdate()
    {
        if (Panel is null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (IsDragging)
        {
            // Holding still while dragging takes the speed away.
            if (!_movedThisFrame) Velocity *= 0.5f;
            _movedThisFrame = false;
            return;
        }
        // PanelSpring owns the position until it arrives; IsMoving stays true, so StoppedMoving
        // waits for it.
        if (SpringActive) return;
        if (Velocity.LengthSquared() > StopSpeed * StopSpeed)
        {
            // The exact distance of a speed decaying through the frame, so the glide does not depend on the frame rate.
            float decay = MathF.Exp(-GlideDamping * dt);
            MoveContent(Velocity * (GlideDamping > 0 ? (1f - decay) / GlideDamping : dt));
            Velocity *= decay;
            Glided.Invoke();
            if (KeepContentInside)
            {
                var outside = OffsetToInside();
                if (outside != Vector3.Zero)
                {
                    // Only the axis past its edge loses its speed here. An instant pull then
                    // clears both, while a spring leaves the other axis its speed for afterwards.
                    if (MathF.Abs(outside.X) > EdgeTolerance) Velocity = Velocity with { X = 0 };
                    if (MathF.Abs(outside.Y) > EdgeTolerance) Velocity = Velocity with { Y = 0 };
                    PullInside(ReleaseEffect != ScrollRelease.GlideAndSpring);
                }
            }
            return;
        }
        Velocity = Vector3.Zero;
        // Checked at rest as well, so content that has shrunk or changed is still sprung back.
        if (KeepContentInside && ReleaseEffect == ScrollRelease.GlideAndSpring && Centering is null && PullInside(false)) return;
        if (IsMoving)
        {
            // Cleared before the callbacks, so a motion one of them starts keeps its own IsMoving.
            IsMoving = false;
            StoppedMoving.Invoke();
        }
    }

    // The edges the window already touches when it starts are not news.
    protected internal override void Start() => NotifyMoved();

    /// <summary>The content moved: edges the window newly reached are announced.</summary>
    internal void NotifyMoved()
    {
        var b = Bounds;
        var v = ViewRect;
        // An edge counts only if the content exceeds the window by more than the tolerance;
        // content that fits reaches none.
        bool wide = b.Z - b.X > v.Z - v.X + EdgeTolerance, tall = b.W - b.Y > v.W - v.Y + EdgeTolerance;
        Check(SpringDirection.Top, CanMoveVertically && tall && v.W >= b.W - EdgeTolerance);
        Check(SpringDirection.Bottom, CanMoveVertically && tall && v.Y <= b.Y + EdgeTolerance);
        Check(SpringDirection.Left, CanMoveHorizontally && wide && v.X <= b.X + EdgeTolerance);
        Check(SpringDirection.Right, CanMoveHorizontally && wide && v.Z >= b.Z - EdgeTolerance);
        // Set after the checks, so the first call records the edges without announcing them.
        _edgesKnown = true;
    }

    private void Check(SpringDirection edge, bool reached)
    {
        if (!reached)
        {
            _atEdge.Remove(edge);
            return;
        }
        // Add returns false for an edge already held, so it is announced again only after the
        // window has left it. It must run before the _edgesKnown test for the first call to record
        // anything.
        if (!_atEdge.Add(edge) || !_edgesKnown) return;
        _edgesReached = edge;
        ReachedEnd.Invoke(edge);
    }

    /// <summary>The last edge the window reached.</summary>
    public SpringDirection LastEdgeReached => _edgesReached;
}
