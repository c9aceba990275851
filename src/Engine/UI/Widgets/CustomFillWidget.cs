namespace Orvenkit.Engine.UI;

/// <summary>
/// Base of widgets that make their own quads (animation and effect widgets): set
/// <see cref="Widget.MainTexture"/> and <see cref="Widget.Material"/>, add quads in
/// <see cref="Fill"/> in local space, and call <see cref="Widget.MarkChanged"/> when they change.
/// </summary>
public abstract class CustomFillWidget : Widget
{
    /// <summary>Fill at every build (for geometry that moves each frame).</summary>
    public bool RefillEveryFrame { get; set; }

    protected abstract void Fill(WidgetGeometry geometry);

    protected sealed override void OnFill(WidgetGeometry geometry) => Fill(geometry);

    protected override bool NeedsRefill() => RefillEveryFrame;
}
