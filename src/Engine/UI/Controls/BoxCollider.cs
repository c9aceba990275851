using System.Numerics;

namespace Orvenkit.Engine.UI;

/// <summary>
/// The area of an object that pointer events can hit: a rectangle in the object's local plane.
/// By default it follows the widget on the same object (its pivot, width and height), so a
/// resized or tweened widget keeps a matching hit area.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector2 _center;
    private Vector2 _size = new(100, 100);

    /// <summary>Follow the widget on this object; without one the centre and size are used.</summary>
    public bool FitToWidget { get; set; } = true;

    public Vector2 Center
    {
        get => _center;
        set => _center = value;
    }

    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>Left, bottom, right, top in local units.</summary>
    public Vector4 LocalRect
    {
        get
        {
            if (FitToWidget && GetComponent<Widget>() is { } w) return w.LocalRect;
            var h = _size / 2;
            return new Vector4(_center.X - h.X, _center.Y - h.Y, _center.X + h.X, _center.Y + h.Y);
        }
    }

    /// <summary>Copies the widget's current rectangle into the centre and size.</summary>
    public void ResizeToWidget()
    {
        if (GetComponent<Widget>() is not { } w) return;
        var r = w.LocalRect;
        _center = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        _size = new Vector2(r.Z - r.X, r.W - r.Y);
    }

    /// <summary>
    /// Where a ray meets the collider's plane, in local units; false when it misses the rectangle
    /// or runs along the plane.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out Vector3 localHit)
    {
        var inv = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        localHit = default;
        if (MathF.Abs(d.Z) < 1e-6f) return false;
        localHit = o - d * (o.Z / d.Z);
        var r = LocalRect;
        return localHit.X >= r.X && localHit.X <= r.Z && localHit.Y >= r.Y && localHit.Y <= r.W;
    }

    // The event camera looks only at colliders switched on, not at every one of a long culled list.
    protected internal override void OnEnable() => UIEventSystem.For(Engine).AddCollider(this);

    protected internal override void OnDisable() => UIEventSystem.For(Engine).RemoveCollider(this);

    /// <summary>Adds a collider that follows the widget, or returns the one already there.</summary>
    public static BoxCollider AddTo(Widget widget) =>
        widget.GetComponent<BoxCollider>() ?? widget.SceneObject.AddComponent<BoxCollider>();
}
