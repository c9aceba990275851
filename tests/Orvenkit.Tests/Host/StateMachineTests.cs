/*
 * Checks the order in which the state machine enters, updates and leaves its states. Three states
 * write each call to one shared journal, and the tests compare that journal line by line. The
 * start state is set when it is added but entered only by the first Update, so most tests call
 * Update once before they ask for a change. ChangeState acts at once and returns false when it
 * refuses.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class StateMachineTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly List<string> journal = new();
    private readonly LumtableFSMStateMachine machine = new();

    public StateMachineTests()
    {
        // The flag marks the start state. It is current from now on, but its enter call waits for
        // the first Update.
        machine.AddState(new JournalState(0, journal), true);
        machine.AddState(new JournalState(1, journal), false);
        machine.AddState(new JournalState(2, journal), false);
    }

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_start_state_is_entered_on_the_first_update_and_changes_leave_before_they_enter()
    {
        Assert.Empty(journal);
        machine.Update(0.1f, 0.1f);
        Assert.True(machine.ChangeState(1));
        machine.Update(0.1f, 0.1f);
        Assert.True(machine.ChangeState(2));

        Assert.Equal(new[] { "enter 0 from -", "update 0", "leave 0 to 1", "enter 1 from 0", "update 1", "leave 1 to 2", "enter 2 from 1" }, journal);
        Assert.True(bed.Logged(EngineLogKind.Warning, "FSMState change S0 --> S1"));
        // After the changes 0 to 1 and 1 to 2, the previous state is 1, the one just left.
        Assert.Equal(1u, machine.PreState!.ID);
    }

    [Theory]
    [InlineData(2u, "FSMStateMachine:ChangeState error. the state is same CurState=2")]
    [InlineData(7u, "FSMStateMachine:ChangeState error. next state is null =7")]
    public void A_change_to_the_current_or_an_unknown_state_is_refused(uint id, string error)
    {
        machine.Update(0, 0);
        // Makes 2 the current state, so the first case asks for the same state and the second for
        // an id that was never added. The journal is then cleared to show that a refusal causes no
        // leave or enter call.
        machine.ChangeState(2);
        journal.Clear();

        Assert.False(machine.ChangeState(id));
        machine.Update(0, 0);

        Assert.True(bed.Logged(EngineLogKind.Error, error));
        Assert.Equal(2u, machine.CurState!.ID);
        Assert.Equal(new[] { "update 2" }, journal);
    }

    [Fact]
    public void A_second_state_with_a_known_id_is_refused()
    {
        var first = machine.GetStateByID(1);

        // The new state differs only in its name; the id decides, and the first state stays in
        // place.
        Assert.False(machine.AddState(new JournalState(1, journal, "Other"), false));

        Assert.Same(first, machine.GetStateByID(1));
        Assert.True(bed.Logged(EngineLogKind.Error, "FSMStateMachine:AddState Already have state id=1"));
    }

    [Fact]
    public void Release_before_the_first_update_leaves_the_start_state_and_keeps_the_previous_one()
    {
        // No Update has run, so the journal has a leave call without an enter call. A state's
        // leave code must therefore cope with never having been entered.
        machine.Release();
        Assert.Equal(new[] { "leave 0 to -" }, journal);
        Assert.Null(machine.CurState);

        var other = new LumtableFSMStateMachine();
        other.AddState(new JournalState(0, journal), true);
        other.AddState(new JournalState(1, journal), false);
        other.Update(0, 0);
        other.ChangeState(1);
        other.Release();
        // Release leaves state 1 but does not record it as the previous state, which stays 0.
        Assert.Equal(0u, other.PreState!.ID);
    }

    [Fact]
    public void A_change_asked_for_while_entering_is_carried_out_at_once()
    {
        var nested = new LumtableFSMStateMachine();
        var first = new JournalState(0, journal);
        // Asks for state 2 from inside the enter call of state 1. The inner change completes
        // before the outer ChangeState returns, so state 1 is left without a single update.
        var second = new JournalState(1, journal) { OnEnterAction = () => nested.ChangeState(2) };
        nested.AddState(first, true);
        nested.AddState(second, false);
        nested.AddState(new JournalState(2, journal), false);
        nested.Update(0, 0);

        nested.ChangeState(1);

        Assert.Equal(new[] { "enter 0 from -", "update 0", "leave 0 to 1", "enter 1 from 0", "leave 1 to 2", "enter 2 from 1" }, journal);
        Assert.Equal(2u, nested.CurState!.ID);
    }

    [Fact]
    public void The_root_forwards_state_changes()
    {
        var root = bed.CreateRoot();
        root.FSM = machine;
        // The root updates its machine in this step, which enters state 0 before the change below.
        bed.Host.Step();

        Assert.True(RuvadIrozar.ChangeState(1));
        // State 1 is already current, so the machine's refusal comes back through the static
        // method.
        Assert.False(RuvadIrozar.ChangeState(1));
        Assert.Equal(1u, machine.CurState!.ID);
    }
}
