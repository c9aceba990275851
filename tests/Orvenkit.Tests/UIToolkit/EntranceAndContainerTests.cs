/*
 * Tests two toolkit parts: the staggered entrance of items in a clipped scroll list, and the
 * container that copies named object references into a script table. The entrance tests build
 * their list with List, let the controller start its tweens in the first two steps, and then
 * advance by seconds with Run. The container tests build nested items by hand and call
 * FillProperty on a dictionary-backed table.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class EntranceAndContainerTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a window of 100 units per visible row over a one-column grid with cells 100 high, so
    /// items past the visible count lie outside the clip. The controller is added last, when the
    /// items and the grid are already in place.
    /// </summary>
    private (ScrollViewAnimController controller, List<SceneObject> items) List(int count, int visible)
    {
        var view = _s.Object("View");
        var panel = view.AddComponent<Panel>();
        panel.Clipping = PanelClipping.Rectangle;
        panel.ClipRegion = new Vector4(0, 0, 400, visible * 100);
        var gridObject = _s.Object("Grid", view);
        // The first cell's centre sits 50 below the window's top.
        gridObject.Transform.LocalPosition = new Vector3(0, visible * 50 - 50, 0);
        var items = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var item = _s.Object("Item" + i, gridObject);
            var w = item.AddComponent<Widget>();
            w.Width = 300;
            w.Height = 80;
            items.Add(item);
        }
        var grid = gridObject.AddComponent<Grid>();
        grid.CellHeight = 100;
        grid.CellsPerLine = 1;
        return (gridObject.AddComponent<ScrollViewAnimController>(), items);
    }

    /// <summary>
    /// Turns seconds into steps at 30 a second: 0.1 s is 3 steps.
    /// </summary>
    private void Run(float seconds) => _s.Pointer.Step((int)MathF.Round(seconds * 30));

    [Fact]
    public void Newly_visible_items_start_one_gap_after_another()
    {
        var (controller, items) = List(6, 4);
        Assert.Equal(0.05f, controller.animGap);
        _s.Pointer.Step(2);

        var delays = items.Select(i => i.GetComponent<PositionTweener>()?.Delay).ToArray();
        // Item n, counted from zero, waits (n + 1) * 0.05 s. The last two lie outside the window
        // and have no tweener yet, hence null. Rounding removes the float error of the multiples.
        Assert.Equal(new float?[] { 0.05f, 0.1f, 0.15f, 0.2f, null, null }, delays.Select(d => d is { } v ? MathF.Round(v, 4) : (float?)null));
        // The third item waits 3 gaps at 500 to the right, then slides home.
        var third = items[2].Transform;
        Assert.Equal(500f, third.LocalPosition.X);
        Assert.Equal(0.01f, items[2].GetComponent<Widget>()!.Alpha, 3);
        // Still inside the third item's 0.15 s delay, so it has not moved.
        Run(0.1f);
        Assert.Equal(500f, third.LocalPosition.X);
        Run(0.5f);
        Assert.Equal(0f, third.LocalPosition.X);
        Assert.Equal(1f, items[2].GetComponent<Widget>()!.Alpha);
        Assert.False(controller.Enabled);
    }

    [Fact]
    public void Reset_mid_entrance_finishes_running_slides_so_every_item_ends_home()
    {
        var (controller, items) = List(4, 4);
        _s.Pointer.Step(2);
        // Works out each home by taking the start offset away from the present position, which
        // holds as long as no slide has begun to move its item.
        var homes = items.Select(i => i.Transform.LocalPosition - ScrollViewItemAnim.START_POS_VAL).ToList();
        Run(0.2f);
        // Called with the entrance under way. An item left part way, or a start offset applied
        // twice, would show as a wrong final position below.
        controller.Reset();
        Run(1f);
        Assert.Equal(homes, items.Select(i => i.Transform.LocalPosition));
    }

    [Fact]
    public void Items_already_shown_do_not_replay_when_others_come_into_view()
    {
        var (controller, items) = List(3, 3);
        _s.Pointer.Step(2);
        Run(1f);
        var anim = items[0].GetComponent<ScrollViewItemAnim>()!;
        Assert.True(anim.lastVisible);
        // Makes the controller run its start pass again. The items keep lastVisible set, and that
        // must stop them from sliding in a second time.
        controller.Enabled = true;
        controller.mStart = false;
        _s.Pointer.Step();
        Assert.False(items[0].GetComponent<PositionTweener>()!.Enabled);
    }

    private static ContainerItemBase Single(string name, EngineObject target) => new() { name = name, type = target };

    [Fact]
    public void A_container_fills_names_numbers_and_groups_and_skips_blank_names_in_table_mode()
    {
        var go = _s.Object("Panel");
        var a = _s.Object("A", go);
        var b = _s.Object("B", go).AddComponent<Widget>();
        var container = go.AddComponent<UIContainer>();
        container.items.Add(new ContainerItem { name = "btn", type = a });
        container.items.Add(new ContainerItem { name = "  ", type = b });
        var group = new ContainerItem { name = "icons", mold = ContainerMold.Array };
        // In an Array group a blank name is not skipped: the entry is stored under its number,
        // counted from 1, so it is read as icons[1]. The named entry beside it is stored under its
        // name.
        group.client.Add(new ContainerItem2 { name = "", type = a });
        var named = new ContainerItem2 { name = "pair", mold = ContainerMold.Table };
        named.client.Add(Single("w", b));
        named.client.Add(Single("", a));
        group.client.Add(named);
        container.items.Add(group);

        // The one-argument form finds the container through the object stored in the table under
        // GameObjectKey.
        var table = new DictionaryScriptTable { [UIContainer.GameObjectKey] = go };
        UIContainer.FillProperty(table);

        Assert.Same(a, table["btn"]);
        Assert.False(table.ContainsKey("  "));
        var icons = Assert.IsType<DictionaryScriptTable>(table["icons"]);
        Assert.Same(a, icons[1]);
        var pair = Assert.IsType<DictionaryScriptTable>(icons["pair"]);
        Assert.Same(b, pair["w"]);
        // The blank entry of this Table group was skipped, leaving "w" alone.
        Assert.Single(pair);
    }

    [Fact]
    public void A_table_without_a_game_object_is_a_warning_and_an_object_without_a_container_fills_nothing()
    {
        var table = new DictionaryScriptTable();
        UIContainer.FillProperty(table);
        Assert.Contains(_s.Logged(EngineLogKind.Warning), l => l.Contains("\"gameObject\""));
        // Here the object is passed directly, so no key is needed; without a container the table
        // stays empty.
        UIContainer.FillProperty(_s.Object("Bare"), table);
        Assert.Empty(table);
    }
}
