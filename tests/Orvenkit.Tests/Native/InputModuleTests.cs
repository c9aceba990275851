/*
 * Checks how ids registered with InputManager are called as keys and axes change. Tests report raw
 * state through bed.Engine.Input, let bed.Host.Step run the poll for a frame, and read the calls
 * in order from bed.Calls. A key answers when it is released, so a test has to report it down,
 * step, report it up and step again, while an axis answers on each frame in which its value is not
 * zero. An entry in bed.Listeners lets a test run code inside such a call.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Native;

public class InputModuleTests : IDisposable
{
    private readonly NativeTestBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The Step between the two reports lets the poll see the key down before it sees it up;
    /// reported within one frame, the press could go unnoticed.
    /// </summary>
    private void Tap(KeyCode key)
    {
        bed.Engine.Input.ReportKey(key, true);
        bed.Host.Step();
        bed.Engine.Input.ReportKey(key, false);
        bed.Host.Step();
    }

    [Fact]
    public void Two_ids_on_Escape_are_called_in_order_once_per_release()
    {
        InputManager.Instance.RegisterKey("Escape", "back1");
        InputManager.Instance.RegisterKey("Escape", "back2");

        bed.Engine.Input.ReportKey(KeyCode.Escape, true);
        // Three held frames must give no call, and the three frames after the release must give
        // one call per id, so neither state repeats.
        bed.Host.StepFrames(3);
        Assert.Empty(bed.Calls);
        bed.Engine.Input.ReportKey(KeyCode.Escape, false);
        bed.Host.StepFrames(3);

        Assert.Equal(new[] { "back1", "back2" }, bed.Calls.Select(c => c.Id));
        Assert.All(bed.Calls, c => Assert.Empty(c.Args));
    }

    [Fact]
    public void An_axis_at_rest_sends_nothing_and_a_held_one_sends_its_value_every_frame()
    {
        InputManager.Instance.RegisterInputAxis("Horizontal", "move");
        bed.Host.StepFrames(3);
        Assert.Empty(bed.Calls);

        bed.Engine.Input.ReportKey(KeyCode.RightArrow, true);
        bed.Host.StepFrames(4);
        bed.Engine.Input.ReportKey(KeyCode.RightArrow, false);
        bed.Host.StepFrames(2);

        // Four held frames give four calls, and the two frames after the release add none. Each
        // value is the full 1, with no ramp up from zero.
        Assert.Equal(4, bed.Calls.Count);
        Assert.All(bed.Calls, c => Assert.Equal(new object[] { 1f }, c.Args));
    }

    [Fact]
    public void The_wheel_is_the_axis_Mouse_ScrollWheel()
    {
        InputManager.Instance.RegisterInputAxis("Mouse ScrollWheel", "wheel");
        bed.Engine.Input.ReportWheel(-2f);
        // The wheel report lasts one frame: two frames are run, but only the first sends the
        // value.
        bed.Host.StepFrames(2);

        Assert.Equal(new object[] { -2f }, Assert.Single(bed.Calls).Args);
    }

    [Fact]
    public void A_handler_that_registers_or_removes_keys_during_the_poll_does_not_break_it()
    {
        InputManager.Instance.RegisterKey("Space", "space");
        InputManager.Instance.RegisterKey("Return", "enter");
        // This runs in the middle of the poll and changes the registrations being polled. Both
        // keys are released in the same frame, so "enter" is still due after the change.
        bed.Listeners["space"] = _ =>
        {
            InputManager.Instance.RemoveKey("Space", "space");
            InputManager.Instance.RegisterKey("A", "a");
        };
        bed.Engine.Input.ReportKey(KeyCode.Space, true);
        bed.Engine.Input.ReportKey(KeyCode.Return, true);
        bed.Host.Step();
        bed.Engine.Input.ReportKey(KeyCode.Space, false);
        bed.Engine.Input.ReportKey(KeyCode.Return, false);
        bed.Host.Step();

        Assert.Equal(new[] { "space", "enter" }, bed.Calls.Select(c => c.Id));
        bed.Calls.Clear();
        // Shows that both changes took effect afterwards: Space no longer calls anyone and A does.
        Tap(KeyCode.Space);
        Tap(KeyCode.A);
        Assert.Equal(new[] { "a" }, bed.Calls.Select(c => c.Id));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_keys_are_still_polled()
    {
        InputManager.Instance.RegisterKey("A", "broken");
        InputManager.Instance.RegisterKey("Escape", "back");
        bed.Listeners["broken"] = _ => throw new InvalidOperationException("handler broke");
        bed.Engine.Input.ReportKey(KeyCode.A, true);
        bed.Engine.Input.ReportKey(KeyCode.Escape, true);
        bed.Host.Step();
        bed.Engine.Input.ReportKey(KeyCode.A, false);
        bed.Engine.Input.ReportKey(KeyCode.Escape, false);
        bed.Host.Step();

        // The failing id is still listed because the bed records a call even when its listener
        // throws.
        Assert.Equal(new[] { "broken", "back" }, bed.Calls.Select(c => c.Id));
        Assert.True(bed.Logged(EngineLogKind.Error, "InputModule: the handler of A failed: handler broke"));
    }

    [Fact]
    public void Removing_one_id_stops_the_polling_of_that_key_for_all_its_ids()
    {
        InputManager.Instance.RegisterKey("Escape", "x");
        InputManager.Instance.RegisterKey("Escape", "y");
        InputManager.Instance.RemoveKey("Escape", "x");

        Tap(KeyCode.Escape);

        Assert.Empty(bed.Calls);
        // The remaining id stays in the list although its key is no longer polled, so being
        // registered does not mean being called.
        Assert.Equal(new[] { "y" }, bed.Input.GetRegistered("Escape"));
    }

    [Fact]
    public void A_repeated_id_is_warned_about_and_called_once_and_an_unknown_key_is_refused()
    {
        // Lower case finds the Escape key too. The text "27" is refused although .NET enum parsing
        // would by itself accept a number.
        InputManager.Instance.RegisterKey("escape", "back");
        InputManager.Instance.RegisterKey("escape", "back");
        InputManager.Instance.RegisterKey("NoSuchKey", "z");
        InputManager.Instance.RegisterKey("27", "z");

        Tap(KeyCode.Escape);

        Assert.Single(bed.Calls);
        // The log text is matched exactly as spelled, so it and the module's message have to
        // change together.
        Assert.True(bed.Logged(EngineLogKind.Warning, "[NativeToolKitMoudle.RegisterOperationType]  the type(escape) repreat the id(back)!"));
        Assert.True(bed.Logged(EngineLogKind.Warning, "InputModule.RegisterKey: there is no key named \"NoSuchKey\""));
        Assert.True(bed.Logged(EngineLogKind.Warning, "InputModule.RegisterKey: there is no key named \"27\""));
    }

    [Fact]
    public void Without_the_input_module_the_manager_does_nothing()
    {
        // The manager outlives the module, so registering with no module present must pass quietly
        // instead of throwing.
        bed.Root.RemoveModule(InputModule.ModuleName);
        InputManager.Instance.RegisterKey("Escape", "back");
        Tap(KeyCode.Escape);
        Assert.Empty(bed.Calls);
    }
}
