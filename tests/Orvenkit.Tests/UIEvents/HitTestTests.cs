/*
 * Checks which widget Raycast finds under a screen point. The tests build widgets with fitted
 * colliders through PointerScene, step a frame, and query points in design units that ToScreen
 * converts. They report no pointer input, so the answers rest on geometry, drawing order, clips,
 * layers and alpha.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIEvents;

public class HitTestTests
{
    [Theory]
    // Same panel: the higher widget depth wins, whatever the order they were made in.
    [InlineData(0, 0, 1, 5, "b")]
    [InlineData(0, 0, 5, 1, "a")]
    // Same depth: the one made later is drawn on top.
    [InlineData(0, 0, 3, 3, "b")]
    // Different panels: the later-drawn panel wins over any widget depth.
    [InlineData(2, 1, 100, 0, "a")]
    [InlineData(1, 2, 100, 0, "b")]
    public void The_topmost_widget_in_drawing_order_is_hit(int panelA, int panelB, int depthA, int depthB, string expected)
    {
        using var s = new PointerScene();
        var pa = s.UI.AddPanel("pa", panelA);
        // Equal panel numbers share one panel, so those rows compare widget depth alone.
        var pb = panelA == panelB ? pa : s.UI.AddPanel("pb", panelB);
        s.Hit("a", depthA, 0, 0, 100, 100, pa.SceneObject);
        // a spans x -50 to 50 and b spans -30 to 70, so x = 30 lies in both and -45 in a alone.
        s.Hit("b", depthB, 20, 0, 100, 100, pb.SceneObject);
        s.Step();

        Assert.Equal(expected, s.Events.Raycast(PointerScene.ToScreen(30, 10))?.Name);
        // Outside the overlap only the one there is hit.
        Assert.Equal("a", s.Events.Raycast(PointerScene.ToScreen(-45, 0))?.Name);
        Assert.Null(s.Events.Raycast(PointerScene.ToScreen(0, 200)));
    }

    [Fact]
    public void A_panel_clip_hides_its_part_of_a_widget_from_the_pointer_and_nested_clips_intersect()
    {
        using var s = new PointerScene();
        var outer = s.UI.AddPanel("outer", 1);
        outer.Clipping = PanelClipping.Rectangle;
        outer.ClipRegion = new(0, 0, 200, 200);
        var inner = s.UI.AddPanel("inner", 2, outer.SceneObject);
        inner.Clipping = PanelClipping.Rectangle;
        inner.ClipRegion = new(100, 0, 200, 50);
        // The root widget catches points that the clips take from "wide": a clipped point must
        // fall through to it, not come back null. Together the clips leave x 0 to 100 and y -25 to
        // 25.
        s.Hit("behind", 0, 0, 0, 1000, 1000);
        s.Hit("wide", 0, 0, 0, 600, 600, inner.SceneObject);
        s.Step();

        string? At(float x, float y) => s.Events.Raycast(PointerScene.ToScreen(x, y))?.Name;
        Assert.Equal("wide", At(50, 0));      // inside both clips
        Assert.Equal("behind", At(150, 0));   // inside the inner clip only
        Assert.Equal("behind", At(-50, 0));   // inside the outer clip only
        Assert.Equal("behind", At(50, 40));   // above the inner clip
    }

    [Fact]
    public void Colliders_off_layer_disabled_or_faded_out_are_not_hit()
    {
        using var s = new PointerScene();
        s.Hit("back", 0, 0, 0, 100, 100);
        // The three excluded widgets all have a greater depth than "back", so one that was wrongly
        // kept would win.
        var off = s.Hit("offLayer", 5, 0, 0, 100, 100);
        off.SceneObject.Layer = UILayers.Effect;
        var disabled = s.Hit("disabled", 6, 0, 0, 100, 100);
        disabled.GetComponent<BoxCollider>()!.Enabled = false;
        var faded = s.Hit("faded", 7, 0, 0, 100, 100);
        faded.Alpha = 0;
        s.Step();

        Assert.Equal("back", s.Events.Raycast(PointerScene.ToScreen(0, 0))?.Name);
        // No frame runs before the next raycast, so the new mask has to count at once.
        s.EventCamera.EventMask = 0;
        Assert.Null(s.Events.Raycast(PointerScene.ToScreen(0, 0)));
    }

    [Fact]
    public void A_collider_follows_its_widget_size_and_pivot()
    {
        using var s = new PointerScene();
        var w = s.Hit("w", 0, 0, 0, 40, 40);
        s.Step();
        Assert.Null(s.Events.Raycast(PointerScene.ToScreen(60, 0)));

        // The box goes from -20..20 to 0..100 with no step in between. The point -5 lay inside the
        // old box, so missing it proves that the left edge moved too.
        w.Width = 100;
        w.Pivot = Pivot.Left;
        Assert.Equal("w", s.Events.Raycast(PointerScene.ToScreen(90, 0))?.Name);
        Assert.Null(s.Events.Raycast(PointerScene.ToScreen(-5, 0)));
    }
}
