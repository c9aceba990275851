/*
 * Pins down which pointer, touch and key events reach which object, and in what order. Most tests
 * start from TwoTargets, whose two widgets and global hooks write into one shared log, then drive
 * the scene by PointerScene actions that step a frame each, and compare the log. Because the list
 * is shared, it shows the order between objects and hooks as well. Tests clear it after their
 * set-up actions so that the next comparison covers just the step in question.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIEvents;

public class PointerEventTests
{
    private static (PointerScene s, List<string> log, Widget a, Widget b) TwoTargets()
    {
        var s = new PointerScene();
        var log = new List<string>();
        // A covers x -140 to -60 and B covers 60 to 140, which leaves a gap with no target between
        // them.
        var a = s.Hit("A", 1, -100, 0, 80, 80);
        var b = s.Hit("B", 1, 100, 0, 80, 80);
        a.SceneObject.AddComponent<EventJournal>().Lines = log;
        b.SceneObject.AddComponent<EventJournal>().Lines = log;
        s.Events.Pressed += (o, down) => log.Add($"global:Press({o.Name},{down})");
        s.Events.DragStarted += o => log.Add($"global:DragStart({o.Name})");
        s.Events.DragEnded += o => log.Add($"global:DragEnd({o.Name})");
        s.Step();
        return (s, log, a, b);
    }

    [Fact]
    public void A_tap_hovers_presses_selects_releases_and_clicks_in_that_order()
    {
        var (s, log, _, _) = TwoTargets();
        // The deconstructed scene belongs to the caller; this second variable gets it disposed
        // when the test ends.
        using var _s = s;
        s.MoveTo(-100, 0);
        s.Tap(-100, 0);

        // The global hook hears a press before the object does. For drag start and end the order
        // is reversed: the object comes first.
        Assert.Equal(
        [
            "A:Hover(True)",
            "global:Press(A,True)", "A:Press(True)", "A:Select(True)",
            "global:Press(A,False)", "A:Press(False)", "A:Click",
        ], log);
    }

    [Fact]
    public void Dragging_one_object_onto_another_drags_over_out_drops_and_ends_without_a_click()
    {
        var (s, log, _, _) = TwoTargets();
        using var _s = s;
        // Eight steps of 25: -75 is still on A, -50 to 50 is the gap, 75 and 100 are on B.
        s.Drag(new Vector2(-100, 0), new Vector2(100, 0), 8);

        // The first move already starts the drag, and A counts as a drop target for itself until
        // -50. On release the drop comes before the drag end, and the press ends last. Hover stays
        // with A during the whole drag and passes to B only after the release.
        Assert.Equal(
        [
            "A:Hover(True)",
            "global:Press(A,True)", "A:Press(True)", "A:Select(True)",
            "A:DragStart", "global:DragStart(A)", "A:Drag", "A:DragOver(A)",
            "A:Drag", "A:DragOut(A)",
            "A:Drag", "A:Drag", "A:Drag", "A:Drag",
            "A:Drag", "B:DragOver(A)",
            "A:Drag",
            "B:Drop(A)", "A:DragEnd", "global:DragEnd(A)",
            "global:Press(A,False)", "A:Press(False)",
            "A:Hover(False)", "B:Hover(True)",
        ], log);
        Assert.False(s.Events.IsPressed);
        Assert.Null(s.Events.DraggedObject);
    }

    [Fact]
    public void The_pressed_and_dragged_state_is_visible_while_it_lasts()
    {
        var (s, _, a, _) = TwoTargets();
        using var _s = s;
        s.Down(-100, 0);
        Assert.True(s.Events.IsPressed);
        // A press alone is not a drag; the 20 units of the next move are enough to start one, and
        // -80 is still on A.
        Assert.Null(s.Events.DraggedObject);
        s.MoveTo(-80, 0);
        Assert.Same(a.SceneObject, s.Events.DraggedObject);
        s.Up(-80, 0);
        Assert.False(s.Events.IsPressed);
    }

    [Fact]
    public void Two_quick_clicks_make_a_double_click_and_a_release_elsewhere_makes_no_click()
    {
        var (s, log, _, _) = TwoTargets();
        using var _s = s;
        s.Tap(-100, 0);
        s.Tap(-100, 0);
        // The second tap gives a click of its own besides the double click, hence two clicks and
        // one double.
        Assert.Equal(2, log.Count(l => l == "A:Click"));
        Assert.Single(log, "A:DoubleClick");

        log.Clear();
        // Thirty frames are one second at 30 frames a second, too long a pause for the next tap to
        // pair with the earlier ones.
        s.Step(30);
        s.Tap(-100, 0);
        Assert.DoesNotContain("A:DoubleClick", log);

        log.Clear();
        s.Down(-100, 0);
        // Jump off without moving in between: no drag (the threshold is passed in one frame, but nothing is under the pointer).
        s.Up(300, 300);
        Assert.DoesNotContain("A:Click", log);
    }

    [Fact]
    public void Events_pass_up_to_the_nearest_parent_that_takes_them()
    {
        using var s = new PointerScene();
        var log = new List<string>();
        var parent = s.UI.Object("Parent");
        parent.AddComponent<EventJournal>().Lines = log;
        var child = s.Hit("Child", 1, 0, 0, 80, 80, parent);
        // A listener with only a click subscriber takes clicks but lets the rest through.
        var listener = PointerEvents.Get(child.SceneObject);
        listener.Clicked += o => log.Add($"listener:Click({o.Name})");
        s.Step();

        s.Tap(0, 0);
        // The tap left the pointer at (0, 0), over the child, so the wheel event starts there and
        // climbs to the parent.
        s.Engine.Input.ReportWheel(1);
        s.Step();

        Assert.Contains("listener:Click(Child)", log);
        Assert.DoesNotContain("Parent:Click", log);
        Assert.Contains("Parent:Press(True)", log);
        Assert.Contains("Parent:Scroll(1)", log);
    }

    [Fact]
    public void Keys_go_to_the_selected_object_and_the_tooltip_shows_after_resting()
    {
        var (s, log, _, _) = TwoTargets();
        using var _s = s;
        s.Tap(100, 0);
        log.Clear();
        s.Engine.Input.ReportKey(KeyCode.Return, true);
        s.Step();
        // The release is first stepped by the wait below, where the log stays empty: letting a key
        // go sends no key event.
        s.Engine.Input.ReportKey(KeyCode.Return, false);
        Assert.Equal(["B:Key(Return)"], log);

        log.Clear();
        s.Step(25);  // 0.83 s of rest
        Assert.Empty(log);
        // With the key's own frame, 26 frames have passed since the tap without a tooltip; these
        // six bring it to 32, a little over one second.
        s.Step(6);
        Assert.Equal(["B:Tooltip(True)"], log);
        s.MoveTo(100, 10);
        Assert.Equal(["B:Tooltip(True)", "B:Tooltip(False)"], log);
    }

    [Fact]
    public void Switching_input_off_releases_what_is_pressed_and_delivers_nothing_more()
    {
        var (s, log, _, _) = TwoTargets();
        using var _s = s;
        s.Down(-100, 0);
        s.MoveTo(-80, 0);
        log.Clear();

        s.Events.InputEnabled = false;
        // Compared without a step, so the setter itself must send the closing events. There is no
        // drop and no click, although the pointer is still over A.
        Assert.Equal(["A:DragEnd", "global:DragEnd(A)", "global:Press(A,False)", "A:Press(False)", "A:Hover(False)"], log);
        log.Clear();
        s.Up(-80, 0);
        s.Tap(100, 0);
        Assert.Empty(log);

        s.Events.InputEnabled = true;
        // The button was let go while input was off, so this tap starts as a fresh press.
        s.Tap(100, 0);
        Assert.Contains("B:Click", log);
    }

    [Fact]
    public void A_screen_resize_reaches_the_global_hook()
    {
        using var s = new PointerScene();
        int resized = 0;
        s.Events.ScreenResized += () => resized++;
        s.Engine.Screen.SetSize(800, 600);
        // No frame is stepped, so the hook has to run within SetSize, and once.
        Assert.Equal(1, resized);
    }

    [Fact]
    public void Touches_press_drag_and_release_like_the_mouse()
    {
        var (s, log, _, _) = TwoTargets();
        using var _s = s;
        void Touch(float x, float y, TouchPhase phase)
        {
            s.Engine.Input.ReportTouch(new Touch(3, PointerScene.ToScreen(x, y), default, phase));
            s.Step();
        }
        Touch(-100, 0, TouchPhase.Began);
        // -60 is exactly A's right edge and still counts as on A, hence DragOver(A).
        Touch(-60, 0, TouchPhase.Moved);
        Touch(100, 0, TouchPhase.Moved);
        Touch(100, 0, TouchPhase.Ended);

        // Unlike the mouse, a touch gives no hover events. The jump onto B takes one frame, so
        // leaving A and entering B follow a single Drag.
        Assert.Equal(
        [
            "global:Press(A,True)", "A:Press(True)", "A:Select(True)",
            "A:DragStart", "global:DragStart(A)", "A:Drag", "A:DragOver(A)",
            "A:Drag", "A:DragOut(A)", "B:DragOver(A)",
            "B:Drop(A)", "A:DragEnd", "global:DragEnd(A)", "global:Press(A,False)", "A:Press(False)",
        ], log);
    }
}
