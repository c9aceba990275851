/*
 * Tests how UITools.AddEvtArg binds an event name on an object to an integer id, and how DelEvtArg
 * releases it. A binding is carried by a UIEventHandle component on the object and recorded in the
 * static UIEventHandleMap; when the event fires, the id and its arguments arrive in the scene's
 * Events list. The tests cover reuse, failure, destruction and custom event names. The gesture
 * tests use GuestureCheck instead, which reports presses and drags as Notices without any binding.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.UIToolkit;

public class EventBindingTests : IDisposable
{
    private readonly ToolkitScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives an object the pointer can hit, placed so that Tap(0, 0) lands on it.
    /// </summary>
    private SceneObject Button(string name = "Btn") => _s.Pointer.Hit(name, 1, 0, 0, 100, 100).SceneObject;

    [Fact]
    public void OnClick_bound_twice_makes_two_ids_and_each_click_calls_both()
    {
        var go = Button();
        int a = UITools.AddEvtArg(go, "first", "onClick");
        int b = UITools.AddEvtArg(go, "second", "onClick");

        Assert.NotEqual(a, b);
        // One handler component per binding, which is why the two ids stay independent.
        Assert.Equal(2, go.GetComponents<UIEventHandle>().Count);
        _s.Pointer.Tap(0, 0);
        Assert.Equal(new[] { (a, "Btn"), (b, "Btn") }, _s.Events);
    }

    [Fact]
    public void A_released_handler_is_reused_with_the_same_id_and_the_old_event_is_unhooked()
    {
        var go = Button();
        int a = UITools.AddEvtArg(go, "click", "onClick");
        // Releasing unhooks the event but leaves the component on the object, so the next binding
        // can take it over together with its id.
        UITools.DelEvtArg(a);
        int b = UITools.AddEvtArg(go, "press", "onPress");

        Assert.Equal(a, b);
        Assert.Single(go.GetComponents<UIEventHandle>());
        _s.Pointer.Tap(0, 0);
        // Only the press and the release; the click binding is gone.
        Assert.Equal(new[] { (b, "Btn,True"), (b, "Btn,False") }, _s.Events);
    }

    [Fact]
    public void An_unknown_name_gives_a_valid_id_that_never_fires()
    {
        var go = Button();
        // An unknown name is not an error: the id is positive and recorded like others, but
        // nothing is hooked to fire it.
        int id = UITools.AddEvtArg(go, "x", "onNothing");

        Assert.True(id > 0);
        Assert.True(UIEventHandleMap.ContainsKey(id));
        _s.Pointer.Tap(0, 0);
        Assert.Empty(_s.Events);
    }

    [Fact]
    public void Destroying_an_object_releases_its_bindings_and_a_later_release_does_nothing()
    {
        var go = Button();
        go.AddComponent<InputField>();
        int click = UITools.AddEvtArg(go, "c", "onClick");
        int submit = UITools.AddEvtArg(go, "s", "onSubmit");
        var other = UITools.AddEvtArg(Button("Other"), "o", "onClick");

        // The records must be gone as soon as Destroy returns, since no step is run before the
        // checks. The binding on the other object must survive.
        go.Destroy();

        Assert.False(UIEventHandleMap.ContainsKey(click));
        Assert.False(UIEventHandleMap.ContainsKey(submit));
        Assert.True(UIEventHandleMap.ContainsKey(other));
        // Counted beforehand so that the check shows the late release adds no warning, whatever
        // was logged earlier.
        int warnings = _s.Logged(EngineLogKind.Warning).Count();
        UITools.DelEvtArg(click);
        Assert.Equal(warnings, _s.Logged(EngineLogKind.Warning).Count());
    }

    [Fact]
    public void A_list_binding_adds_one_entry_and_its_release_takes_it_out()
    {
        var go = _s.Object("Bar");
        var bar = go.AddComponent<ProgressBar>();
        // The list is compared with its own starting count, so entries the bar adds for itself do
        // not matter.
        int before = bar.Changed.Count;
        int id = UITools.AddEvtArg(go, "bar", "onProgressBarChange");
        Assert.Equal(before + 1, bar.Changed.Count);
        // The handler keeps the list entry, which is what lets the release remove exactly this
        // callback.
        Assert.IsType<CallbackList.Entry>(UIEventHandleMap.Get(id)!.evtDel);

        bar.Value = 0.5f;
        Assert.Equal(new[] { (id, "Bar") }, _s.Events);

        UITools.DelEvtArg(id);
        Assert.Equal(before, bar.Changed.Count);
    }

    [Fact]
    public void A_missing_source_raises_to_the_caller_but_keeps_no_record_and_frees_the_handler()
    {
        var go = _s.Object("Plain");
        var e = Assert.Throws<UIEventSourceMissingException>(() => UITools.AddEvtArg(go, "t", "toggleOnChange"));
        Assert.Contains("Toggle", e.Message);
        Assert.Equal(0, UIEventHandleMap.Count);
        // The failed binding leaves its handler on the object, disabled. The next call reuses it,
        // as the equal id below shows.
        var handle = Assert.Single(go.GetComponents<UIEventHandle>());
        Assert.False(handle.Enabled);
        Assert.Equal(handle.EvtID, UITools.AddEvtArg(go, "c", "onClick"));
    }

    [Fact]
    public void A_path_that_finds_nothing_returns_0_with_a_warning()
    {
        var root = _s.Object("Root");
        _s.Object("Child", root);
        // 0 stands for failure, as successful bindings have ids above zero.
        Assert.Equal(0, UITools.AddEvtArg(root, "Missing/Deeper", "x", "onClick"));
        Assert.Contains(_s.Logged(EngineLogKind.Warning), l => l.Contains("Missing/Deeper"));
        Assert.True(UITools.AddEvtArg(root, "Child", "x", "onClick") > 0);
        // The handler sits on the object the path leads to, not on the root the search began from.
        Assert.Single(UITools.GetChildObject("Child", root)!.GetComponents<UIEventHandle>());
    }

    [Fact]
    public void Path_tween_events_reach_the_scripts_through_the_relay()
    {
        var go = _s.Object("Mover");
        int start = UITools.AddEvtArg(go, "s", PathTweenEvent.OnStartEvent);
        int done = UITools.AddEvtArg(go, "c", PathTweenEvent.OnCompleteEvent);
        // Nothing here adds the relay component; binding one of its event names does.
        Assert.NotNull(go.GetComponent<PathTweenEvent>());

        // Sends the messages by hand in place of a running path tween, so this covers the relay
        // and the binding but no tween timing.
        MessageDispatch.Send(go, "OnStart", go);
        MessageDispatch.Send(go, "OnComplete", go);

        Assert.Equal(new[] { (start, "Mover"), (done, "Mover") }, _s.Events);
    }

    [Fact]
    public void A_piece_joins_the_binding_by_registering_its_name()
    {
        var go = _s.Object("Reel");
        var source = new CallbackList();
        // The registered function receives the handler and the object and hooks the handler to a
        // source. NonCall does that for a callback list, in a form the release can undo, as the
        // final count of 0 shows.
        UIEventNames.Register("TestReelSpun", (h, o) => UIEventNames.NonCall(source, h));
        int id = UITools.AddEvtArg(go, "r", "TestReelSpun");
        source.Invoke();
        Assert.Equal(new[] { (id, "Reel") }, _s.Events);
        UITools.DelEvtArg(id);
        Assert.Equal(0, source.Count);
    }

    [Fact]
    public void Events_without_delivery_callbacks_are_dropped()
    {
        var go = Button();
        UITools.AddEvtArg(go, "c", "onClick");
        // The delivery callback is static. With it null the click still reaches the handler but is
        // dropped without an exception.
        UIEventHandle.objectHandle = null;
        _s.Pointer.Tap(0, 0);
        Assert.Empty(_s.Events);
    }

    [Fact]
    public void One_tap_is_a_press_notice_then_a_release_notice()
    {
        Button();
        // Reading Instance creates the checker, and the step lets it start before the tap.
        _ = GuestureCheck.Instance;
        _s.Pointer.Step();
        _s.Pointer.Tap(0, 0);
        Assert.Equal(new[] { "GuestureEvent.OnPress:True:Btn", "GuestureEvent.OnPress:False:Btn" }, _s.Notices);

        // With the checker gone, a further tap must leave the notice count at 2.
        _s.Engine.DestroyNow(GuestureCheck.Instance.SceneObject);
        _s.Pointer.Tap(0, 0);
        Assert.Equal(2, _s.Notices.Count);
    }

    [Fact]
    public void A_drag_is_announced_at_its_start_and_its_end()
    {
        Button();
        _ = GuestureCheck.Instance;
        _s.Pointer.Step();
        _s.Pointer.Drag(new(0, 0), new(40, 0), 4);
        // The drag notices fall between press and release, and the end of the drag comes before
        // the release.
        Assert.Equal(new[] { "GuestureEvent.OnPress:True:Btn", "GuestureEvent.OnDragStart:Btn", "GuestureEvent.OnDragEnd:Btn", "GuestureEvent.OnPress:False:Btn" }, _s.Notices);
        _s.Engine.DestroyNow(GuestureCheck.Instance.SceneObject);
    }

    [Fact]
    public void Bindings_on_objects_destroyed_before_they_were_ever_shown_do_not_pile_up()
    {
        var hidden = _s.Object("Hidden");
        // Under an inactive parent the items never become active, so their records cannot depend
        // on clean-up that needs an active object.
        hidden.SetActive(false);
        for (int i = 0; i < 300; i++)
        {
            var item = _s.Object("Item" + i, hidden);
            UITools.AddEvtArg(item, "c", "onClick");
            item.Destroy();
        }
        // The range allows for records of destroyed items that are not removed at once, as long as
        // 300 bindings do not leave 300 records.
        Assert.InRange(UIEventHandleMap.Count, 1, 100);
        Assert.DoesNotContain(_s.Logged(EngineLogKind.Error), l => l.Contains("UIEventHandle"));
    }
}
