/*
 * Checks how the toolkit's grids lay out and cull their children, and how the large-list scroll
 * view measures its content. Each test builds a small scene in its own ToolkitScene, steps the
 * pointer to run frames, and reads back positions, active flags or bounds. Layout happens during a
 * step, so a grid's settings go in before it. Culling follows a move of the panel's clip or a
 * direct call to CullContent.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class GridTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Children and settings come before the step, because that frame runs the layout; the caller
    /// gets a wheel already laid out.
    /// </summary>
    private UIGridCircular Wheel(int children, CellPivot pivot, CellDirection direction, float start)
    {
        var go = _s.Object("Wheel");
        for (int i = 0; i < children; i++) _s.Object("C" + i, go);
        var grid = go.AddComponent<UIGridCircular>();
        grid.cellPivot = pivot;
        grid.cellDirection = direction;
        grid.startDegree = start;
        _s.Pointer.Step();
        return grid;
    }

    /// <summary>
    /// Atan2 answers within -180 to 180, so a child just below the x axis reads as -10, not 350.
    /// </summary>
    private static float AngleOf(Transform t) => MathF.Round(MathF.Atan2(t.LocalPosition.Y, t.LocalPosition.X) * 180f / MathF.PI, 3);

    /// <summary>
    /// Neighbours stand 20 degrees apart. Center spreads the children round the start, so three
    /// from 90 clockwise take 110, 90 and 70; Top gives the start to the first child. The turn is
    /// the angle less 90, brought into 0 to 360: 30 gives -60, which reads as 300.
    /// </summary>
    [Theory]
    [InlineData(CellPivot.Center, CellDirection.Clockwise, 90f, new[] { 110f, 90f, 70f }, new[] { 20f, 0f, 340f })]
    [InlineData(CellPivot.Center, CellDirection.AntiClockwise, 90f, new[] { 70f, 90f, 110f }, new[] { 340f, 0f, 20f })]
    [InlineData(CellPivot.Top, CellDirection.Clockwise, 30f, new[] { 30f, 10f, -10f }, new[] { 300f, 280f, 260f })]
    [InlineData(CellPivot.Top, CellDirection.AntiClockwise, 30f, new[] { 30f, 50f, 70f }, new[] { 300f, 320f, 340f })]
    public void A_wheel_places_its_children_on_the_arc_turned_outward(CellPivot pivot, CellDirection direction, float start, float[] angles, float[] turns)
    {
        var grid = Wheel(3, pivot, direction, start);
        var kids = grid.GetChildList();
        Assert.Equal(angles, kids.Select(AngleOf));
        Assert.Equal(turns, kids.Select(t => MathF.Round(t.LocalEulerAngles.Z, 3) % 360f));
        Assert.All(kids, t => Assert.Equal(100f, new Vector2(t.LocalPosition.X, t.LocalPosition.Y).Length(), 3));
        Assert.False(grid.Enabled);
    }

    [Fact]
    public void A_reposition_request_costs_one_layout_and_RemoveChild_lays_out_the_rest()
    {
        var grid = Wheel(3, CellPivot.Top, CellDirection.AntiClockwise, 0);
        int calls = 0;
        grid.onReposition = () => calls++;
        grid.repositionNow = true;
        Assert.True(grid.Enabled);
        // Three frames follow the request, so a layout repeated each frame would count 3 instead
        // of 1.
        _s.Pointer.Step(3);
        Assert.Equal(1, calls);

        var first = grid.GetChild(0)!;
        Assert.True(grid.RemoveChild(first));
        Assert.Same(grid.Transform, first.Parent);
        // The removed child keeps its parent and index 0, so the next one is still at index 1; it
        // has moved from 20 degrees to the start, 0.
        Assert.Equal(0f, AngleOf(grid.GetChild(1)!));
        Assert.False(grid.RemoveChild(_s.Object("Stranger").Transform));
        Assert.Null(grid.GetChild(3));
        Assert.Equal(-1, grid.GetIndex(_s.Object("Other").Transform));
    }

    [Fact]
    public void Culling_compares_grid_local_places_with_the_window_and_a_cell_of_margin()
    {
        var (_, grid) = _s.CulledList(3);
        // The window runs from -100 to 200 in the panel, -200 to 100 in the grid.
        var beyond = grid.GetChild(0)!;
        var inside = grid.GetChild(1)!;
        var top = grid.GetChild(2)!;
        // A margin of 100 widens the limits to -300 and 200, and a row exactly on a limit is off:
        // -300 is off, -299.5 on, 199.5 on, 200 off.
        beyond.LocalPosition = new Vector3(0, -300, 0);
        inside.LocalPosition = new Vector3(0, -299.5f, 0);
        top.LocalPosition = new Vector3(0, 199.5f, 0);
        grid.CullContent();
        Assert.Equal((false, true, true), (beyond.SceneObject.ActiveSelf, inside.SceneObject.ActiveSelf, top.SceneObject.ActiveSelf));
        top.LocalPosition = new Vector3(0, 200, 0);
        grid.CullContent();
        Assert.False(top.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scrolling_culls_as_the_clip_moves_and_keeps_the_layout_slots()
    {
        var (panel, grid) = _s.CulledList(20);
        Assert.False(grid.HideInactive);
        // Grid-local window -200 to 100, so cells from 0 down to -200 show.
        Assert.Equal(3, grid.Transform.Children.Count(t => t.SceneObject.ActiveSelf));
        // The window becomes -1200 to -900 and its margins reach -1300 and -800, which leaves the
        // cells from -900 to -1200 on: Item9 to Item12.
        PanelMotion.MovePanel(panel, new Vector3(0, 1000, 0));
        var active = grid.Transform.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name).ToList();
        Assert.Equal(Enumerable.Range(9, 4).Select(i => "Item" + i), active);
        Assert.Equal(new Vector3(0, -1900, 0), grid.GetChild(19)!.LocalPosition);
    }

    [Fact]
    public void A_pressed_item_stays_active_while_it_scrolls_out_of_view()
    {
        var (panel, grid) = _s.CulledList(10, withColliders: true);
        // Item1 sits at panel y 0 (design y 0 on screen).
        _s.Pointer.Down(0, 0);
        // The margins now reach -1100 and -600, so Item1 at -100 is well outside and only the
        // press keeps it on.
        PanelMotion.MovePanel(panel, new Vector3(0, 800, 0));
        Assert.True(grid.GetChild(1)!.SceneObject.ActiveSelf);
        Assert.False(grid.GetChild(0)!.SceneObject.ActiveSelf);
        _s.Pointer.Up(0, 0);
        // The clip has to move once more after the release, because that move sets off the next
        // cull.
        PanelMotion.MovePanel(panel, new Vector3(0, 1, 0));
        Assert.False(grid.GetChild(1)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_panel_or_a_scroll_view_nothing_is_culled()
    {
        var gridObject = _s.Object("Loose");
        for (int i = 0; i < 30; i++) _s.Object("I" + i, gridObject);
        var grid = gridObject.AddComponent<UIGridForLargeList>();
        _s.Pointer.Step();
        grid.CullContent();
        Assert.All(gridObject.Transform.Children, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.DoesNotContain(_s.Logged(EngineLogKind.Error), l => l.Contains("Loose"));
    }

    [Fact]
    public void The_large_list_view_keeps_its_first_full_measure_but_not_an_empty_one()
    {
        var view = _s.Object("View");
        view.AddComponent<Panel>().Clipping = PanelClipping.Rectangle;
        var scroll = view.AddComponent<UIScrollViewForLargeList>();
        scroll.Movement = ScrollMovement.Vertical;
        _s.Pointer.Step();
        // Read while the view is empty, so that a kept empty measure would show in the next
        // reading.
        _ = scroll.Bounds;
        var item = _s.Object("Item", view);
        var w = item.AddComponent<Widget>();
        w.Width = 100;
        w.Height = 1000;
        var first = scroll.Bounds;
        Assert.Equal(new Vector4(-50, -500, 50, 500), first);
        // Hiding the item and shrinking it would both change a fresh measure, so equal bounds mean
        // the first was kept.
        item.SetActive(false);
        w.Height = 10;
        _s.Pointer.Step();
        Assert.Equal(first, scroll.Bounds);
    }
}
