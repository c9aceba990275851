/*
 * Checks the bookkeeping that lets the engine skip work in a frame: cached world positions, lists
 * of changed children, look-ups by type, frame hooks, panel order, collider hits and the gathering
 * of widgets into panels. The tests let a result settle, change the scene, and check that the next
 * result takes the change in. Transform changes can be read at once, while hooks and drawing need
 * a step of the pointer. Versions and counters show whether work was done again.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIToolkit;

/// <summary>What the engine does so a frame of a long culled list walks only what it must, kept correct.</summary>
public class LargeListEngineTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_subtree_left_dirty_still_follows_every_later_move_of_its_ancestors()
    {
        var top = _s.Object("Top");
        var mid = _s.Object("Mid", top);
        var leaf = _s.Object("Leaf", mid);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read settles the leaf's world place, so the later moves have an old value to
        // replace.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Transform.Position);
        int stamp = leaf.Transform.ChangeStamp;

        // Two moves while nothing reads the leaf, then a move of the middle one.
        top.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 0), top.Transform.Position);
        top.Transform.LocalPosition = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(20, 0, 0), top.Transform.Position);
        mid.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Only the top was read between its two moves, so the leaf was already out of date when
        // the second came. Its place must still add up: 20 from the top, 5 from the middle and its
        // own 1 give (21, 5).
        Assert.Equal(new Vector3(21, 5, 0), leaf.Transform.Position);
        Assert.True(leaf.Transform.ChangeStamp > stamp);

        stamp = leaf.Transform.ChangeStamp;
        var elsewhere = _s.Object("Elsewhere");
        // Keeping the world place rewrites the local one, so the stamp rises although the position
        // reads the same.
        leaf.Transform.SetParent(elsewhere.Transform, true);
        Assert.True(leaf.Transform.ChangeStamp > stamp);
        Assert.Equal(new Vector3(21, 5, 0), leaf.Transform.Position);

        // The old parent's moves no longer reach it; the new one's do, each time.
        mid.Transform.LocalPosition = new Vector3(0, 50, 0);
        Assert.Equal(new Vector3(21, 5, 0), leaf.Transform.Position);
        // Reading the leaf in each pass brings it up to date, so the next move has to mark it
        // afresh.
        for (int i = 1; i <= 3; i++)
        {
            elsewhere.Transform.LocalPosition = new Vector3(0, 100 * i, 0);
            Assert.Equal(new Vector3(21, 5 + 100 * i, 0), leaf.Transform.Position);
        }
    }

    [Fact]
    public void A_parent_hears_which_children_moved_or_were_switched_each_once_and_when_its_children_change()
    {
        var parent = _s.Object("Parent").Transform;
        var a = _s.Object("A", parent.SceneObject).Transform;
        var b = _s.Object("B", parent.SceneObject).Transform;
        var c = _s.Object("C", parent.SceneObject).Transform;
        var changed = new List<Transform>();
        a.LocalPosition = Vector3.One;
        // The first call starts the listening: A moved before it and is not reported.
        parent.TakeChangedChildren(changed);
        Assert.Empty(changed);

        // B changes first and twice, yet is listed once and ahead of A. A grandchild's move does
        // not list C. Taking the changes also empties them, so a second call leaves the caller's
        // list empty.
        b.LocalPosition = Vector3.One;
        a.SceneObject.SetActive(false);
        b.LocalPosition = Vector3.UnitX;
        a.LocalScale = new Vector3(2, 2, 2);
        _s.Object("Grandchild", c.SceneObject).Transform.LocalPosition = Vector3.One;
        parent.TakeChangedChildren(changed);
        Assert.Equal(new[] { b, a }, changed);
        parent.TakeChangedChildren(changed);
        Assert.Empty(changed);

        // One that leaves is no longer listed; the list of children itself has its own version.
        int version = parent.ChildrenVersion;
        c.LocalPosition = Vector3.One;
        b.LocalPosition = Vector3.Zero;
        // C moved while it was still a child, but leaving strikes it off the list.
        c.SetParent(null);
        Assert.Equal(version + 1, parent.ChildrenVersion);
        parent.TakeChangedChildren(changed);
        Assert.Equal(new[] { b }, changed);
        // A new sibling index, a destroyed child and an added one raise the version by one each,
        // which makes four with C's leaving; moving a child does not touch it.
        a.SetSiblingIndex(1);
        _s.Engine.DestroyNow(b.SceneObject);
        _s.Object("D", parent.SceneObject);
        Assert.Equal(version + 4, parent.ChildrenVersion);
        a.LocalPosition = Vector3.Zero;
        Assert.Equal(version + 4, parent.ChildrenVersion);
    }

    [Fact]
    public void Look_ups_by_type_and_frame_hooks_see_components_made_and_destroyed_later()
    {
        // Asked while there is none, so that a kept empty answer would show once the bars are
        // made.
        Assert.Empty(_s.Engine.FindAll<ProgressBar>());
        var first = _s.Object("A").AddComponent<ProgressBar>();
        var second = _s.Object("B").AddComponent<ProgressBar>();
        Assert.Equal(new[] { first, second }, _s.Engine.FindAll<ProgressBar>());
        Assert.Same(first, _s.Engine.FindFirst<ProgressBar>());
        _s.Engine.DestroyNow(first.SceneObject);
        Assert.Equal(new[] { second }, _s.Engine.FindAll<ProgressBar>());

        var wheel = _s.Object("W").AddComponent<Tessarin.UIGridCircular>();
        _s.Pointer.Step();
        Assert.False(wheel.Enabled);
        // The wheel has switched itself off after its layout, so the request must bring it back
        // among the components whose hooks run.
        wheel.repositionNow = true;
        int calls = 0;
        wheel.onReposition = () => calls++;
        _s.Pointer.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_frame_runs_the_hooks_of_running_components_in_the_order_made_even_as_one_switches_others()
    {
        var log = new List<string>();
        Switcher Make(string name)
        {
            var c = _s.Object(name).AddComponent<Switcher>();
            c.Log = log;
            return c;
        }
        var early = Make("Early");
        var boss = Make("Boss");
        var stopped = Make("Stopped");
        var started = Make("Started");
        var hidden = Make("Hidden");
        // This frame runs all five once; the log is cleared below so that it holds only the frame
        // under test.
        _s.Pointer.Step();
        early.Enabled = false;
        started.Enabled = false;
        hidden.SceneObject.SetActive(false);
        log.Clear();

        // The boss switches on one made before it and one made after, and off one after it.
        boss.OnUpdate = () =>
        {
            // Early's turn has already passed, so it waits for the next frame. Started's turn is
            // still to come, so it runs in this one.
            early.Enabled = true;
            stopped.Enabled = false;
            started.Enabled = true;
            // Hidden goes while the hooks are being run, and the turns of the others must stay as
            // they are.
            _s.Engine.DestroyNow(hidden.SceneObject);
        };
        _s.Pointer.Step();
        Assert.Equal(new[] { "Boss", "Started" }, log);
        boss.OnUpdate = null;
        log.Clear();
        _s.Pointer.Step();
        Assert.Equal(new[] { "Early", "Boss", "Started" }, log);
    }

    private sealed class Switcher : Component
    {
        public List<string> Log = new();
        public Action? OnUpdate;

        protected internal override void Update()
        {
            // Logged before the callback, so a component that switches others stands ahead of what
            // it sets off.
            Log.Add(Name);
            OnUpdate?.Invoke();
        }
    }

    [Fact]
    public void Only_running_panels_are_built_and_one_shown_again_takes_its_place_by_order_made()
    {
        // All three share depth 5, so only the order in which they were made can separate them.
        var panels = new[] { _s.Pointer.UI.AddPanel("P1", 5), _s.Pointer.UI.AddPanel("P2", 5), _s.Pointer.UI.AddPanel("P3", 5) };
        var draw = UIDrawSystem.For(_s.Engine);
        List<Panel> Built() => draw.Panels.Where(panels.Contains).ToList();
        _s.Pointer.Step();
        Assert.Equal(panels, Built());

        panels[1].SceneObject.SetActive(false);
        panels[2].Enabled = false;
        _s.Pointer.Step();
        Assert.Equal(new[] { panels[0] }, Built());
        // Switched on in reverse, P3 before P2: a list that simply appended them would give P1,
        // P3, P2.
        panels[2].Enabled = true;
        panels[1].SceneObject.SetActive(true);
        _s.Pointer.Step();
        Assert.Equal(panels, Built());
    }

    /// <summary>
    /// The same widget is tapped with its collider off, with it on, and with the whole object
    /// inactive; only the second tap may reach the journal.
    /// </summary>
    [Fact]
    public void Colliders_switched_off_are_not_hit_and_switched_on_again_are()
    {
        var w = _s.Pointer.Hit("Btn", 1, 0, 0, 100, 100);
        var journal = w.SceneObject.AddComponent<Orvenkit.Tests.UIEvents.EventJournal>();
        var collider = w.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        _s.Pointer.Tap(0, 0);
        Assert.Empty(journal.Lines);
        collider.Enabled = true;
        _s.Pointer.Tap(0, 0);
        Assert.Contains("Btn:Click", journal.Lines);
        w.SceneObject.SetActive(false);
        journal.Lines.Clear();
        _s.Pointer.Tap(0, 0);
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void Drawing_gathers_again_when_a_widget_moves_house_starts_or_stops()
    {
        var atlas = Orvenkit.Tests.UI.UIScene.MakeAtlas("Gather");
        var first = _s.Pointer.UI.AddPanel("First", 1);
        var second = _s.Pointer.UI.AddPanel("Second", 2);
        var sprite = _s.Pointer.UI.Sprite("S", atlas, "a", 0, first.SceneObject);
        _s.Pointer.Step();
        Assert.Same(first, sprite.DrawCall!.Panel);

        // The sprite stays enabled throughout, so the change of parent alone must take it to the
        // other panel's draw call.
        sprite.Transform.SetParent(second.Transform, false);
        _s.Pointer.Step();
        Assert.Same(second, sprite.DrawCall!.Panel);

        sprite.Enabled = false;
        _s.Pointer.Step();
        Assert.Null(sprite.DrawCall);
        // Late is made and the first sprite switched on before the same step, so one frame has to
        // pick up both.
        var late = _s.Pointer.UI.Sprite("Late", atlas, "b", 0, second.SceneObject);
        sprite.Enabled = true;
        _s.Pointer.Step();
        Assert.NotNull(sprite.DrawCall);
        Assert.Same(second, late.DrawCall!.Panel);
    }

    [Fact]
    public void A_panel_gathers_again_only_when_objects_move_into_or_out_of_it_or_a_panel_in_it_comes_or_goes()
    {
        var atlas = Orvenkit.Tests.UI.UIScene.MakeAtlas("Gather");
        var list = _s.Pointer.UI.AddPanel("List", 1);
        var other = _s.Pointer.UI.AddPanel("Other", 2);
        var middle = _s.Object("Middle", list.SceneObject);
        var row = _s.Pointer.UI.Sprite("Row", atlas, "a", 0, middle);
        _s.Pointer.Step();
        // Read once the first frame has settled. Drawing could look right even after a needless
        // walk, and this count would give it away.
        int gathered = list.Gatherings;

        // Made, filled and moved about elsewhere: the list is not walked again.
        var elsewhere = _s.Pointer.UI.Sprite("Elsewhere", atlas, "b", 0, other.SceneObject);
        // Empty goes into the list but carries no widget, so it must not cause a walk either.
        _s.Object("Empty", list.SceneObject);
        elsewhere.Transform.SetParent(_s.Object("Holder", other.SceneObject).Transform, false);
        _s.Pointer.Step();
        Assert.Equal(gathered, list.Gatherings);
        Assert.Same(other, elsewhere.DrawCall!.Panel);

        // Moved in: the list gathers it; a panel put in between takes the row; gone, it gives it back.
        elsewhere.Transform.SetParent(list.Transform, false);
        _s.Pointer.Step();
        Assert.Same(list, elsewhere.DrawCall!.Panel);
        // A panel on Middle becomes the nearest one above Row, while Elsewhere hangs directly
        // under the list and stays with it.
        var inner = middle.AddComponent<Panel>();
        _s.Pointer.Step();
        Assert.Same(inner, row.DrawCall!.Panel);
        Assert.Same(list, elsewhere.DrawCall!.Panel);
        // Only the Panel component is destroyed. Middle and Row live on, and the list is Row's
        // nearest panel again.
        _s.Engine.DestroyNow(inner);
        _s.Pointer.Step();
        Assert.Same(list, row.DrawCall!.Panel);
        Assert.Empty(_s.Logged(EngineLogKind.Error));
    }
}
