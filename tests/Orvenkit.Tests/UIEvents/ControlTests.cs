/*
 * Tests the interactive and layout controls of the UI, the interactive ones by driving a simulated
 * pointer over them. Each test opens its own PointerScene, places hit areas or plain objects, adds
 * the control and its listeners, and steps so that the control sets itself up before it is used.
 * Results are read from widget colours, positions and sizes, and from lists that the listeners
 * fill, which also show the order of events. CentredRow is the shared setup of the three centring
 * tests, where a spring needs further steps to arrive.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIEvents;

public class ControlTests
{
    [Fact]
    public void A_button_runs_its_click_list_in_order_and_not_while_it_is_not_interactable()
    {
        using var s = new PointerScene();
        var w = s.Hit("btn", 0, 0, 0, 100, 40);
        var button = w.SceneObject.AddComponent<Button>();
        var calls = new List<int>();
        button.Clicked.Add(() => calls.Add(1));
        button.Clicked.Add(() => calls.Add(2));
        s.Step();

        s.Down(0, 0);
        Assert.Equal(button.Pressed, w.Color);
        s.Up(0, 0);
        Assert.Equal([1, 2], calls);
        // The pointer is still over the button after the release, so the button shows its hover
        // colour.
        Assert.Equal(button.Hover, w.Color);

        button.IsInteractable = false;
        s.Tap(0, 0);
        Assert.Equal([1, 2], calls);
        Assert.Equal(button.Disabled, w.Color);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_report_each_change()
    {
        using var s = new PointerScene();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = s.Hit($"t{i}", 0, i * 100, 0, 80, 80).SceneObject.AddComponent<Toggle>();
            t.Group = 7;
            t.InitialValue = i == 0;
            // The loop variable i is shared by the lambdas, so each needs its own copy; with i
            // itself they would read toggles[3] later on.
            int n = i;
            t.Changed.Add(() => log.Add($"t{n}={toggles[n].Value}"));
            toggles.Add(t);
        }
        s.Step();
        Assert.Equal([true, false, false], toggles.Select(t => t.Value));

        s.Tap(200, 0);
        Assert.Equal([false, false, true], toggles.Select(t => t.Value));
        // Initial values report nothing. On the tap the old toggle reports going off before the
        // new one reports going on, and t1, which doesn't change, stays silent.
        Assert.Equal(["t0=False", "t2=True"], log);
        // The active one of a group stays on when clicked again.
        s.Tap(200, 0);
        Assert.True(toggles[2].Value);
        Assert.Same(toggles[2], Toggle.ActiveInGroup(s.Engine, 7));
    }

    [Fact]
    public void A_slider_follows_the_pointer_snaps_to_steps_and_reports_the_end_of_the_drag()
    {
        using var s = new PointerScene();
        var back = s.Hit("slider", 0, 0, 0, 200, 20);
        var fg = s.UI.Object("fill", back.SceneObject).AddComponent<Widget>();
        fg.Width = 200;
        fg.Height = 20;
        var thumb = s.UI.Object("thumb", back.SceneObject);
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.Background = back;
        slider.Foreground = fg;
        slider.Thumb = thumb.Transform;
        slider.Value = 0.5f;
        var values = new List<float>();
        int finished = 0;
        slider.Changed.Add(() => values.Add(slider.Value));
        slider.DragFinished.Add(() => finished++);
        s.Step();
        Assert.Equal(100, fg.Width);
        Assert.Equal(-100, fg.WorldCorners[0].X, 3);  // pinned at the left edge

        s.Drag(new Vector2(-50, 0), new Vector2(80, 0), 2);
        // The track runs from -100 to 100, so the value is (x + 100) / 200: the press at -50 gives
        // 0.25 and the release at 80 gives 0.9. The fill is then 0.9 * 200 = 180 wide and the
        // thumb sits at x = 80.
        Assert.Equal(0.9f, slider.Value, 4);
        Assert.Equal(180, fg.Width);
        Assert.Equal(80, thumb.Transform.Position.X, 3);
        Assert.Equal(1, finished);
        Assert.Equal(0.25f, values[0], 4);

        slider.Steps = 5;
        slider.Value = 0.3f;
        // Five steps are five stops, 0.25 apart with both ends included; 0.3 snaps to the nearest,
        // 0.25.
        Assert.Equal(0.25f, slider.Value);
    }

    /// <summary>
    /// Five visible children fill cells of 100 x 50. Rows fill across and then down, columns down
    /// and then across, and 0 per line puts them all in a single line. The pivot shifts the whole
    /// block: with three per line, two rows and the bottom right pivot, it moves by -200 in x and
    /// 50 in y, so the first cell is at -200,50.
    /// </summary>
    [Theory]
    [InlineData(GridFlow.Rows, 2, Pivot.TopLeft, "0,0 100,0 0,-50 100,-50 0,-100")]
    [InlineData(GridFlow.Columns, 2, Pivot.TopLeft, "0,0 0,-50 100,0 100,-50 200,0")]
    [InlineData(GridFlow.Rows, 0, Pivot.Center, "-200,0 -100,0 0,0 100,0 200,0")]
    [InlineData(GridFlow.Rows, 3, Pivot.BottomRight, "-200,50 -100,50 0,50 -200,0 -100,0")]
    public void A_grid_places_children_in_cells_then_switches_itself_off(GridFlow flow, int perLine, Pivot pivot, string expected)
    {
        using var s = new PointerScene();
        var o = s.UI.Object("grid");
        for (int i = 0; i < 6; i++) s.UI.Object($"c{i}", o);
        o.Transform.GetChild(3).SceneObject.SetActive(false);  // hidden: takes no cell
        var grid = o.AddComponent<Grid>();
        grid.Flow = flow;
        grid.CellsPerLine = perLine;
        grid.Pivot = pivot;
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        int repositioned = 0;
        grid.Repositioned.Add(() => repositioned++);
        s.Step();

        var placed = grid.GetChildList().Select(t => $"{t.LocalPosition.X},{t.LocalPosition.Y}");
        Assert.Equal(expected, string.Join(" ", placed));
        Assert.False(grid.Enabled);
        Assert.Equal(1, repositioned);

        // Asking for a new layout switches the grid on at once; the next step lays it out and
        // switches it off again.
        grid.RepositionNow = true;
        Assert.True(grid.Enabled);
        s.Step();
        Assert.Equal(2, repositioned);
        Assert.False(grid.Enabled);
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_by_their_largest_child()
    {
        using var s = new PointerScene();
        var o = s.UI.Object("table");
        int[][] sizes = [[40, 20], [100, 30], [60, 50], [20, 10]];
        foreach (var (wh, i) in sizes.Select((v, i) => (v, i)))
        {
            var w = s.UI.Object($"c{i}", o).AddComponent<Widget>();
            w.Width = wh[0];
            w.Height = wh[1];
        }
        var table = o.AddComponent<Table>();
        table.Columns = 2;
        table.Padding = new Vector2(5, 5);
        s.Step();

        // Column widths 60 and 100, row heights 30 and 50, each cell padded by 5: top-left corners.
        var corners = o.Transform.Children.Select(t => t.SceneObject.GetComponent<Widget>()!.WorldCorners[1]).Select(c => $"{c.X},{c.Y}");
        // The second column starts at 5 + 60 + 5 + 5 = 75 and the second row at 5 + 30 + 5 + 5 =
        // 45 down. Index 1 of WorldCorners is the top left.
        Assert.Equal("5,-5 75,-5 5,-45 75,-45", string.Join(" ", corners));
    }

    [Fact]
    public void A_dragged_item_moves_with_the_pointer_and_lands_in_the_container_it_is_dropped_on()
    {
        using var s = new PointerScene();
        var home = s.UI.Object("home", null, -200, 0);
        var homeGrid = home.AddComponent<Grid>();
        // Depth 1 puts the item above the target at depth 0, so the second drag, which starts over
        // both, picks up the item.
        var item = s.Hit("item", 1, 0, 0, 50, 50, home);
        var drag = item.SceneObject.AddComponent<DraggableItem>();
        var target = s.Hit("target", 0, 200, 0, 150, 150);
        target.SceneObject.AddComponent<DropContainer>();
        SceneObject? landed = null;
        drag.Released.Add(o => landed = o);
        s.Step();

        s.Drag(new Vector2(-200, 0), new Vector2(150, 20), 5, release: false);
        Assert.True(drag.IsDragging);
        Assert.Equal(new Vector3(150, 20, 0), item.Transform.Position);
        Assert.Same(s.UI.Root.Transform, item.Transform.Parent);
        s.Up(150, 20);

        Assert.Same(target.SceneObject, landed);
        Assert.Same(target.Transform, item.Transform.Parent);
        Assert.True(item.GetComponent<BoxCollider>()!.Enabled);

        // Dropped on nothing it goes home.
        s.Drag(new Vector2(150, 20), new Vector2(0, 300), 3);
        // Released also runs when the item is dropped on nothing, with null: landed still held the
        // target before.
        Assert.Null(landed);
        Assert.Same(target.Transform, item.Transform.Parent);
        // The target is at x = 200 and has no grid, so the item dropped at 150, 20 has the local
        // position -50, 20 and returns to just that.
        Assert.Equal(new Vector3(-50, 20, 0), item.Transform.LocalPosition);
    }

    /// <summary>A 300-wide window over a row of six 100-wide items, centring on its items; centred and finished go into the log.</summary>
    private static (Panel panel, ChildCentering centre) CentredRow(PointerScene s, List<string> log)
    {
        var panel = s.UI.AddPanel("view", 1);
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = new Vector4(0, 0, 300, 100);
        panel.SceneObject.AddComponent<ScrollView>();
        // The first item's left edge at the window's left edge.
        var row = s.UI.Object("row", panel.SceneObject, -105);
        var grid = row.AddComponent<Grid>();
        grid.CellWidth = 100;
        // With Pivot.Left the first cell's centre is at the row's own x: -105 less half of 90 is
        // -150, the window's left edge. Item i is at -105 + 100 * i.
        grid.Pivot = Pivot.Left;
        for (int i = 0; i < 6; i++) s.Hit($"item{i}", 0, 0, 0, 90, 90, row);
        var centre = row.AddComponent<ChildCentering>();
        centre.Centred.Add(o => log.Add("center " + o.Name));
        centre.Finished.Add(() => log.Add("finished"));
        s.Step(2);
        return (panel, centre);
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_item_to_the_middle_after_a_drag()
    {
        using var s = new PointerScene();
        var log = new List<string>();
        var (panel, _) = CentredRow(s, log);

        // Content moved 200 left: item3 (at -105 + 300) is now 5 from the centre, the nearest.
        s.Drag(new Vector2(100, 0), new Vector2(-100, 0), 4);
        Assert.True(s.UI.Host.StepUntil(() => log.Contains("finished")), "the spring did not arrive");

        Assert.Equal(["center item3", "finished"], log);
        // After the drag item3 is at -105 + 300 - 200 = -5, so the spring takes the panel from
        // -200 to -195 to bring it to 0.
        Assert.Equal(-195, panel.Transform.LocalPosition.X, 0);
        Assert.Equal(0, s.Engine.Find("item3")!.Transform.Position.X, 0);
    }

    [Fact]
    public void A_centring_cut_short_by_another_drag_finishes_once()
    {
        using var s = new PointerScene();
        var log = new List<string>();
        CentredRow(s, log);

        s.Drag(new Vector2(100, 0), new Vector2(-100, 0), 4);
        s.Step();
        // Caught mid-spring and dragged again: only the second centring may report its arrival.
        s.Drag(new Vector2(100, 0), new Vector2(0, 0), 4);
        Assert.True(s.UI.Host.StepUntil(() => log.Contains("finished")), "the spring did not arrive");
        // The further steps give a late report from the first centring time to show up.
        s.Step(30);

        Assert.Single(log, "finished");
        Assert.Equal(2, log.Count(l => l.StartsWith("center ")));
    }

    [Fact]
    public void A_centring_whose_spring_is_sent_elsewhere_does_not_report_its_end()
    {
        using var s = new PointerScene();
        var log = new List<string>();
        var (panel, _) = CentredRow(s, log);

        s.Drag(new Vector2(100, 0), new Vector2(-100, 0), 4);
        // The view's own spring back takes the same spring over before the centring arrives.
        var spring = PanelSpring.Begin(panel.SceneObject, Vector3.Zero, 13f);
        spring.Finished.Add(() => log.Add("spring arrived"));
        Assert.True(s.UI.Host.StepUntil(() => log.Contains("spring arrived")), "the spring did not arrive");

        // The centring had chosen item3, but the spring arrived at another goal than the
        // centring's own, so "finished" must be missing.
        Assert.Equal(["center item3", "spring arrived"], log);
    }
}
