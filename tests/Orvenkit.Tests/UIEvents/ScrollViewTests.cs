using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIEvents;

public class ScrollViewTests
{
    /// <summary>
    /// A 200 x 200 window at the centre over a 200 x 600 column of content (top edge at the
    /// window's top), scrolling vertically; every notice of the view goes into the log.
    /// </summary>
    private sealed class Column : IDisposable
    {
        public Column(ScrollRelease effect = ScrollRelease.GlideAndSpring, Func<SceneObject, ScrollView>? make = null)
        {
            S = new PointerScene();
            Panel = S.UI.AddPanel("view", 1);
            Panel.Clipping = PanelClipping.Rectangle;
            Panel.ClipRegion = new Vector4(0, 0, 200, 200);
            View = make?.Invoke(Panel.SceneObject) ?? Panel.SceneObject.AddComponent<ScrollView>();
            View.Movement = ScrollMovement.Vertical;
            View.ReleaseEffect = effect;
            var content = S.Hit("content", 0, 0, 100, 200, 600, Panel.SceneObject);
            content.Pivot = Pivot.Top;
            View.DragStarted.Add(() => Log.Add("started"));
            View.DragFinished.Add(() => Log.Add("finished"));
            View.StoppedMoving.Add(() => Log.Add("stopped"));
            View.SpringingBack.Add(d => Log.Add($"spring {d}"));
            View.ReachedEnd.Add(d => Log.Add($"end {d}"));
            S.Step();
        }

        public PointerScene S { get; }
        public Panel Panel { get; }
        public ScrollView View { get; }
        public List<string> Log { get; } = new();
        /// <summary>How far the content has moved up.</summary>
        public float Offset => Panel.Transform.LocalPosition.Y;

        public void Settle() => Assert.True(S.UI.Host.StepUntil(() => !View.IsMoving, 300), "the view did not come to rest");

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_keeps_the_window_still()
    {
        using var c = new Column();
        c.S.Drag(new Vector2(0, 0), new Vector2(0, 60), 3, release: false);

        Assert.Equal(60, c.Offset, 3);
        Assert.Equal(-60, c.Panel.ClipOffset.Y, 3);
        // The window stays put on screen: its world centre is where it was.
        Assert.Equal(0, c.Panel.WorldClipRect!.Value.Y + 100, 3);
        Assert.True(c.View.IsDragging);
        Assert.Equal(["started"], c.Log);
    }

    [Fact]
    public void On_release_the_content_glides_on_slows_down_and_stops_once()
    {
        using var c = new Column();
        c.S.Drag(new Vector2(0, -50), new Vector2(0, 70), 4, release: false);
        float released = c.Offset;
        Assert.Equal(120, released, 1);

        c.S.Up(0, 70);
        Assert.True(c.Offset > released, "no momentum after the release");
        c.Settle();

        // 30 units a frame at 30 fps is 900 per second; damping 9 carries it about 100 more.
        Assert.InRange(c.Offset, released + 60, released + 110);
        Assert.Equal(["started", "finished", "stopped"], c.Log);
        Assert.Equal(Vector3.Zero, c.View.Velocity);
    }

    [Fact]
    public void Pulled_past_the_top_it_follows_at_half_pace_and_springs_back_saying_from_where()
    {
        using var c = new Column();
        c.S.Drag(new Vector2(0, 0), new Vector2(0, -80), 4);
        // The first step is free (the content was inside); beyond the edge it moves at half the pace.
        Assert.InRange(c.Offset, -50, -35);

        c.Settle();
        Assert.Equal(0, c.Offset, 0);
        Assert.Equal(["started", "finished", "spring Top", "stopped"], c.Log);
    }

    [Fact]
    public void Scrolling_to_the_bottom_reports_the_end_and_springs_back_to_it()
    {
        using var c = new Column();
        // 400 is as far as it goes: 600 of content in a 200 window.
        for (int i = 0; i < 3; i++) c.S.Drag(new Vector2(0, -90), new Vector2(0, 90), 3);
        c.Settle();

        Assert.Equal(400, c.Offset, 0);
        Assert.Single(c.Log, "end Bottom");
        Assert.Contains("spring Bottom", c.Log);
        Assert.DoesNotContain("end Top", c.Log);
    }

    [Fact]
    public void With_momentum_only_the_content_stops_hard_at_its_edges()
    {
        using var c = new Column(ScrollRelease.Glide);
        c.S.Drag(new Vector2(0, 0), new Vector2(0, -80), 4);
        Assert.Equal(0, c.Offset, 3);

        for (int i = 0; i < 3; i++) c.S.Drag(new Vector2(0, -90), new Vector2(0, 90), 3);
        c.Settle();
        Assert.Equal(400, c.Offset, 3);
        Assert.DoesNotContain(c.Log, l => l.StartsWith("spring"));
    }

    private sealed class FixedBoundsView : ScrollView
    {
        // Only the first 300 units of the column count.
        protected override Vector4 MeasureContent() => new(-100, -200, 100, 100);
    }

    [Fact]
    public void Overridden_bounds_decide_where_the_content_stops()
    {
        using var c = new Column(make: o => o.AddComponent<FixedBoundsView>());
        c.S.Drag(new Vector2(0, -90), new Vector2(0, 90), 3);
        c.Settle();

        Assert.Equal(100, c.Offset, 0);
        Assert.Single(c.Log, "end Bottom");
    }

    [Fact]
    public void A_press_on_the_content_catches_it_mid_glide_and_the_wheel_scrolls()
    {
        using var c = new Column();
        c.S.Drag(new Vector2(0, -50), new Vector2(0, 70), 4);
        c.S.Step();
        c.S.Down(0, 0);
        float caught = c.Offset;
        c.S.Step(5);
        Assert.Equal(caught, c.Offset, 3);
        c.S.Up(0, 0);
        c.Settle();

        float before = c.Offset;
        c.S.Engine.Input.ReportWheel(-1);  // towards the player: further down the list
        c.S.Step();
        c.Settle();
        Assert.InRange(c.Offset - before, 55, 60.5);
    }

    [Fact]
    public void An_empty_view_stays_where_it_is_until_content_comes()
    {
        using var s = new PointerScene();
        var panel = s.UI.AddPanel("view", 1);
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = new Vector4(0, 0, 200, 200);
        var view = panel.SceneObject.AddComponent<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        var notices = new List<string>();
        view.SpringingBack.Add(d => notices.Add($"spring {d}"));
        view.StoppedMoving.Add(() => notices.Add("stopped"));
        s.Step(60);

        // Nothing to keep inside: no spring, no motion (a list waiting for its items).
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, panel.ClipOffset);
        Assert.False(view.IsMoving);
        Assert.Empty(notices);

        // Dragged while empty, it springs back to where it started and rests there.
        panel.SceneObject.AddComponent<BoxCollider>().Size = new Vector2(200, 200);
        s.Drag(new Vector2(0, 0), new Vector2(0, 60), 3);
        Assert.True(s.UI.Host.StepUntil(() => !view.IsMoving, 300), "the view did not come to rest");
        s.Step(30);
        Assert.Equal(0, panel.Transform.LocalPosition.Y, 0);
        Assert.Equal(["spring Bottom", "stopped"], notices);

        // Items that come later start at the window's top, where they were put.
        notices.Clear();
        var item = s.Hit("item", 0, 0, 100, 200, 50, panel.SceneObject);
        item.Pivot = Pivot.Top;
        s.Step(30);
        Assert.Equal(0, panel.Transform.LocalPosition.Y, 0);
        Assert.Empty(notices);
    }
}
