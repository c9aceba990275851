/*
 * Puts the culled grid through random and hand-picked changes to its rows. The tests scroll the
 * panel, which makes the grid cull, then check which rows are active or ask RowsOutOfPlace for
 * rows in the wrong state. Walks counts the culls that went over every row, so an unchanged count
 * proves the quicker look-up was used. A vertical list starts with margins at -300 and 200 in the
 * grid and cells every 100 down; scrolling by s lowers both margins by s, and a row exactly on a
 * margin is off.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

/// <summary>
/// The culled grid finds the window's rows in its order by place and switches only what changed;
/// whatever happens to the rows, what it leaves on is what a walk over every row would.
/// </summary>
public class LargeListCullingTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    private static Vector3 Along(bool horizontal, float v) => horizontal ? new Vector3(v, 0, 0) : new Vector3(0, v, 0);

    // Forward shows the rows further down (vertical) or further right (horizontal).
    private static void Scroll(Panel panel, bool horizontal, float forward) =>
        PanelMotion.MovePanel(panel, horizontal ? new Vector3(-forward, 0, 0) : new Vector3(0, forward, 0));

    /// <summary>
    /// Names come in sibling order, not by place, so a row moved into view is still listed where it
    /// stands among the children.
    /// </summary>
    private static List<string> Shown(UIGridForLargeList grid) =>
        grid.Transform.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name).ToList();

    private static IEnumerable<string> Items(params int[] numbers) => numbers.Select(i => "Item" + i);

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void On_random_layouts_and_changes_the_rows_left_on_are_those_a_walk_over_every_row_gives(bool horizontal, int seed)
    {
        var (panel, grid) = _s.CulledList(120, horizontal: horizontal);
        var rows = grid.Transform;
        var rng = new Random(seed);
        // Rows run right when horizontal and down when vertical, hence the sign. Places begin a
        // little before the first slot and reach past the furthest scroll.
        float sign = horizontal ? 1 : -1;
        float Place() => sign * (rng.Next(-50, 12_000) + (float)rng.NextDouble());
        foreach (var t in rows.Children) t.LocalPosition = Along(horizontal, Place());
        int made = 0, walksBefore = grid.Walks;
        float travelled = 0;
        const int steps = 400;
        for (int step = 0; step < steps; step++)
        {
            int count = rows.ChildCount;
            var some = rows.GetChild(rng.Next(count));
            // Draws 6 to 9 change nothing and leave a plain scroll. Destroying stops at 20 rows so
            // that the list cannot run empty.
            switch (rng.Next(10))
            {
                case 0: some.LocalPosition = Along(horizontal, Place()); break;
                case 1: some.LocalPosition += Along(horizontal, rng.Next(-3, 4)); break;
                case 2: _s.CulledRow("New" + made++, grid.SceneObject).Transform.LocalPosition = Along(horizontal, Place()); break;
                case 3 when count > 20: _s.Engine.DestroyNow(some.SceneObject); break;
                case 4: some.SceneObject.SetActive(!some.SceneObject.ActiveSelf); break;
                case 5: some.SetSiblingIndex(rng.Next(count)); break;
            }
            float by = rng.Next(1, 400) * (rng.Next(2) == 0 ? 1 : -1);
            // The step is never 0, so each turn moves the clip. One that would leave 0 to 11000 is
            // turned round: at 100, a step of -300 becomes 300 and leads to 400.
            if (travelled + by is < 0 or > 11_000) by = -by;
            travelled += by;
            Scroll(panel, horizontal, by);
            Assert.Empty(grid.RowsOutOfPlace());
        }
        // Makes sure the run did not end with an empty view, where there would be little to get
        // wrong.
        Assert.Contains(rows.Children, t => t.SceneObject.ActiveSelf);
        // Most clip moves found their rows by rank, not by walking.
        Assert.InRange(grid.Walks - walksBefore, 1, steps / 2);
    }

    [Fact]
    public void Scrolling_in_cell_steps_switches_rows_lying_exactly_on_either_margin_off_without_walking()
    {
        var (panel, grid) = _s.CulledList(60);
        int walks = grid.Walks;
        // The window with its margins runs from -300 to 200 in the grid; cells sit every 100 down from 0.
        for (int step = 1; step <= 30; step++)
        {
            Scroll(panel, false, 100);
            // At step 1 the margins are -400 and 100, so Item0 to Item3 are on and Item4, lying
            // exactly on -400, is off.
            Assert.Equal(Items(step - 1, step, step + 1, step + 2), Shown(grid));
        }
        for (int step = 29; step >= 0; step--) Scroll(panel, false, -100);
        Assert.Equal(Items(0, 1, 2), Shown(grid));
        Assert.Equal(walks, grid.Walks);
    }

    [Fact]
    public void Rows_added_removed_and_moved_while_scrolled_are_culled_where_they_now_are()
    {
        var (panel, grid) = _s.CulledList(50);
        Scroll(panel, false, 2000);
        // The window with its margins: -2300 to -1800.
        Assert.Equal(Items(19, 20, 21, 22), Shown(grid));
        SceneObject Item(int i) => grid.Transform.Find("Item" + i)!.SceneObject;

        // One row comes into view, one goes far off, one is destroyed, one is added and one is
        // merely switched on. The single scroll to margins of -2350 and -1850 has to settle them
        // together.
        Item(40).Transform.LocalPosition = new Vector3(0, -2050, 0);
        Item(20).Transform.LocalPosition = new Vector3(0, -4900, 0);
        _s.Engine.DestroyNow(Item(21));
        _s.CulledRow("Added", grid.SceneObject).Transform.LocalPosition = new Vector3(0, -2150, 0);
        Item(45).SetActive(true);
        Scroll(panel, false, 50);
        Assert.Equal(Items(19, 22, 23, 40).Append("Added"), Shown(grid));

        // A new layout closes the gap and puts everything back in order.
        grid.Reposition();
        // With Item21 gone the later rows move up a slot: Item22 takes -2100, and Added, last of
        // 50, takes -4900.
        Assert.Equal(Items(19, 20, 22, 23, 24), Shown(grid));
        Assert.Equal(new Vector3(0, -4900, 0), grid.Transform.Find("Added")!.LocalPosition);
        Scroll(panel, false, 100);
        Assert.Equal(Items(20, 22, 23, 24, 25), Shown(grid));
        Assert.Empty(grid.RowsOutOfPlace());
    }

    [Fact]
    public void A_row_a_script_switched_is_switched_back_on_the_next_clip_move_as_a_walk_would()
    {
        var (panel, grid) = _s.CulledList(40);
        var inView = grid.GetChild(1)!.SceneObject;
        var far = grid.GetChild(30)!.SceneObject;
        inView.SetActive(false);
        far.SetActive(true);
        // A move of 1 brings only Item3, at -300, across a margin, so the two switched rows are
        // put right only if the grid noticed the switching itself.
        Scroll(panel, false, 1);
        Assert.True(inView.ActiveSelf);
        Assert.False(far.ActiveSelf);
    }

    [Fact]
    public void Rows_out_of_order_are_culled_by_place_and_one_without_a_place_makes_each_cull_walk()
    {
        var (panel, grid) = _s.CulledList(30);
        var rows = grid.Transform;
        // Reversed: the last child at the top; then every other pair swapped, so neither way is in order.
        for (int i = 0; i < 30; i++) rows.GetChild(i).LocalPosition = new Vector3(0, -100 * (29 - i), 0);
        Scroll(panel, false, 1000);
        Assert.Equal(Items(17, 18, 19, 20), Shown(grid));
        // These loops exchange the places of children 0 and 1, 4 and 5, and so on up to 28 and 29:
        // child 4 gets -2400, which was child 5's.
        for (int i = 0; i < 30; i += 4) rows.GetChild(i).LocalPosition = new Vector3(0, -100 * (28 - i), 0);
        for (int i = 1; i < 30; i += 4) rows.GetChild(i).LocalPosition = new Vector3(0, -100 * (30 - i), 0);
        // This move takes in the new places. The count is read after it, since only the later
        // moves must do without a walk.
        Scroll(panel, false, 100);
        int walks = grid.Walks;
        Scroll(panel, false, 100);
        Scroll(panel, false, -250);
        Assert.Empty(grid.RowsOutOfPlace());
        Assert.Equal(walks, grid.Walks);

        var lost = rows.GetChild(18);
        // NaN compares false with both margins, so the row goes off, and as it has no rank by
        // place the grid walks on both moves.
        lost.LocalPosition = new Vector3(0, float.NaN, 0);
        Scroll(panel, false, 10);
        Scroll(panel, false, 10);
        Assert.Equal(walks + 2, grid.Walks);
        Assert.False(lost.SceneObject.ActiveSelf);
        Assert.Empty(grid.RowsOutOfPlace());

        lost.LocalPosition = new Vector3(0, -1000, 0);
        // One walk restores the order now that the row has a real place again; the second move
        // needs none.
        Scroll(panel, false, -20);
        Scroll(panel, false, 20);
        Assert.Equal(walks + 3, grid.Walks);
        Assert.True(lost.SceneObject.ActiveSelf);
        Assert.Empty(grid.RowsOutOfPlace());
    }

    [Fact]
    public void A_row_that_scrolls_the_list_when_shown_gets_a_second_cull_after_the_first()
    {
        var (panel, grid) = _s.CulledList(40);
        var pusher = grid.GetChild(6)!.SceneObject;
        pusher.AddComponent<ScrollsWhenShown>().Panel = panel;
        // The margins reach -650 and -150, which shows Item6 at -600. Its OnEnable scrolls 500
        // more in the middle of that cull, so they end at -1150 and -650, with Item7 to Item11 on
        // and Item6 off again.
        Scroll(panel, false, 350);
        // Shown by that move, it pushed the window on by 500, past itself.
        Assert.Equal(Items(7, 8, 9, 10, 11), Shown(grid));
        Assert.Empty(grid.RowsOutOfPlace());
        Assert.Empty(_s.Logged(EngineLogKind.Error));
    }

    /// <summary>
    /// After the scroll of 400, Item2 at -200 lies on the upper margin and goes off, and its
    /// handler moves it during that cull. At -250 it is already between the margins, so a move of 1
    /// must show it; at -1550 it comes in 900 later, between -1600 and -1100.
    /// </summary>
    [Theory]
    [InlineData(-250f, 1f)]
    [InlineData(-1550f, 900f)]
    public void A_row_its_own_handler_moves_as_it_is_switched_off_is_culled_at_its_new_place_next(float movedTo, float thenScroll)
    {
        var (panel, grid) = _s.CulledList(40);
        var row = grid.GetChild(2)!;
        row.SceneObject.AddComponent<MovesWhenHidden>().To = new Vector3(0, movedTo, 0);
        Scroll(panel, false, 400);
        Assert.Equal(movedTo, row.LocalPosition.Y);
        Scroll(panel, false, thenScroll);
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Empty(grid.RowsOutOfPlace());
    }

    private sealed class MovesWhenHidden : Component
    {
        public Vector3 To;

        protected internal override void OnDisable() => Transform.LocalPosition = To;
    }

    private sealed class ScrollsWhenShown : Component
    {
        public Panel? Panel;

        protected internal override void OnEnable()
        {
            // Panel is assigned after AddComponent, so an enable that comes before that scrolls
            // nothing.
            if (Panel is not null) PanelMotion.MovePanel(Panel, new Vector3(0, 500, 0));
        }
    }
}
