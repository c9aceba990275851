using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum BarDirection { Rightward, Leftward, Upward, Downward }

/// <summary>
/// A bar showing a value from 0 to 1: a filled sprite as foreground takes the value as its fill
/// amount, any other foreground is sized to that share of its full length from its start edge;
/// a thumb is placed at the value's point along the bar. With a collider (on the bar or its
/// parts) the player sets the value by pressing and dragging; the drag-finished list runs on
/// the release. The change list runs whenever the value changes.
/// </summary>
public class ProgressBar : Component, IPressHandler, IDragHandler
{
    private float _value = 1f;
    private bool _measured;
    private Vector2 _fullSize;

    public Widget? Foreground { get; set; }
    public Widget? Background { get; set; }
    public Transform? Thumb { get; set; }
    public BarDirection Direction { get; set; }
    /// <summary>0: any value; else the value snaps to this many evenly spaced steps (2 or more).</summary>
    public int Steps { get; set; }
    /// <summary>False: the player cannot change the value by pressing or dragging.</summary>
    public bool IsInteractive { get; set; } = true;

    public CallbackList Changed { get; } = new();
    public CallbackList DragFinished { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
            if (v == _value && _measured) return;
            bool changed = v != _value;
            _value = v;
            Refresh();
            if (changed) Changed.Invoke();
        }
    }

    private bool Horizontal => Direction is BarDirection.Rightward or BarDirection.Leftward;
    private bool Inverted => Direction is BarDirection.Leftward or BarDirection.Downward;

    private float Snap(float v)
    {
        if (Steps < 2) return v;
        float step = Steps - 1;
        return MathF.Round(v * step) / step;
    }

    protected internal override void Start() => Refresh();

    /// <summary>Shows the value on the foreground and the thumb.</summary>
    public void Refresh()
    {
        Measure();
        if (Foreground is SpriteWidget { Type: SpriteType.Filled } filled)
            filled.FillAmount = _value;
        else if (Foreground is { } fg)
        {
            if (Horizontal) fg.Width = (int)MathF.Round(_fullSize.X * _value);
            else fg.Height = (int)MathF.Round(_fullSize.Y * _value);
        }
        if (Thumb is not null && BarWidget is { } bar)
        {
            var r = BarRect(bar);
            var local = Along(r, _value);
            Thumb.Position = bar.Transform.TransformPoint(new Vector3(local, 0));
        }
    }

    // The widget whose rectangle is the bar's full length.
    private Widget? BarWidget => Background ?? Foreground;

    private Vector4 BarRect(Widget bar)
    {
        if (!ReferenceEquals(bar, Foreground) || Foreground is SpriteWidget { Type: SpriteType.Filled }) return bar.LocalRect;
        var p = bar.PivotOffset;
        return new Vector4(-p.X * _fullSize.X, -p.Y * _fullSize.Y, (1 - p.X) * _fullSize.X, (1 - p.Y) * _fullSize.Y);
    }

    private Vector2 Along(Vector4 r, float v)
    {
        float t = Inverted ? 1f - v : v;
        return Horizontal
            ? new Vector2(r.X + (r.Z - r.X) * t, (r.Y + r.W) / 2)
            : new Vector2((r.X + r.Z) / 2, r.Y + (r.W - r.Y) * t);
    }

    /// <summary>Takes the foreground's full size and pins it at its start edge, once.</summary>
    private void Measure()
    {
        if (_measured) return;
        _measured = true;
        if (Foreground is not { } fg || fg is SpriteWidget { Type: SpriteType.Filled }) return;
        _fullSize = fg.LocalSize;
        var start = Direction switch
        {
            BarDirection.Rightward => Pivot.Left,
            BarDirection.Leftward => Pivot.Right,
            BarDirection.Upward => Pivot.Bottom,
            _ => Pivot.Top,
        };
        var before = fg.PivotOffset;
        fg.Pivot = start;
        var shift = (fg.PivotOffset - before) * _fullSize;
        fg.Transform.LocalPosition += Vector3.TransformNormal(new Vector3(shift, 0), fg.Transform.LocalMatrix);
    }

    /// <summary>The value under a world point, along the bar.</summary>
    public float ValueAt(Vector3 world)
    {
        Measure();
        if (BarWidget is not { } bar) return _value;
        var r = BarRect(bar);
        var p = bar.Transform.InverseTransformPoint(world);
        float t = Horizontal ? (p.X - r.X) / MathF.Max(1e-3f, r.Z - r.X) : (p.Y - r.Y) / MathF.Max(1e-3f, r.W - r.Y);
        t = Math.Clamp(t, 0f, 1f);
        return Inverted ? 1f - t : t;
    }

    void IPressHandler.OnPress(bool pressed)
    {
        if (!IsInteractive) return;
        var pointer = UIEventSystem.For(Engine).CurrentPointer;
        if (pressed)
        {
            if (pointer is not null) Value = ValueAt(pointer.WorldPosition);
        }
        else DragFinished.Invoke();
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        if (!IsInteractive || UIEventSystem.For(Engine).CurrentPointer is not { } pointer) return;
        Value = ValueAt(pointer.WorldPosition);
    }
}
