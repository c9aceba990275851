/*
 * Pins down how StateMachine registers, switches, removes and stops states, using a Probe state
 * that writes each entry and departure to a list shared with the test. The lists are compared in
 * order, so the sequence of calls is fixed as well as their number. Probe's OnEntered hook runs
 * after the entry is logged and lets a test call back into the machine while that entry is still
 * under way.
 */
using Orvenkit.Tests.Net;
using Tessarin;

namespace Orvenkit.Tests.Cockfight;

public class StateMachineTests
{
    private sealed class Probe : IState
    {
        private readonly List<string> _log;
        public Action? OnEntered;
        public Probe(uint id, List<string> log) : base(id) => _log = log;
        public override void OnEnter(IState? prevState, object[]? ags)
        {
            _log.Add($"enter {StateID} from {prevState?.StateID.ToString() ?? "-"}");
            OnEntered?.Invoke();
        }
        public override void OnLeave(IState? nextState, object[]? ags) => _log.Add($"leave {StateID} to {nextState?.StateID.ToString() ?? "-"}");
    }

    [Fact]
    public void Changes_leave_then_enter_and_refuse_the_current_or_an_unknown_id()
    {
        var log = new List<string>();
        var m = new StateMachine();
        var seen = new List<string>();
        // On the first change from is null and prints as nothing, hence ">1" in the expected list.
        m.BetweenSwitchStateCallBack = (from, to, _) => seen.Add($"{from?.StateID}>{to.StateID}");
        Assert.True(m.RegisterState(new Probe(0, log)));
        Assert.True(m.RegisterState(new Probe(1, log)));
        // The id reads 0 before any change although state 0 was never entered, as "enter 1 from -"
        // shows later. An id of 0 therefore does not prove that a state is current.
        Assert.Equal(0u, m.CurrentID);
        Assert.True(m.ChangeState(1));
        Assert.False(m.ChangeState(1));
        Assert.False(m.ChangeState(9));
        Assert.True(m.ChangeState(0u));
        Assert.Equal(["enter 1 from -", "leave 1 to 0", "enter 0 from 1"], log);
        Assert.Equal([">1", "1>0"], seen);
        // State 0 is current and cannot be removed. State 1 has been left, so it can be removed,
        // but just once.
        Assert.False(m.RemoveState(0));
        Assert.True(m.RemoveState(1));
        Assert.False(m.RemoveState(1));
        m.StopState(null);
        Assert.Null(m.CurrentState);
        Assert.Equal("leave 0 to -", log[^1]);
    }

    [Fact]
    public void A_change_made_inside_an_entry_runs_to_its_end_and_stays_current()
    {
        var log = new List<string>();
        var m = new StateMachine();
        var first = new Probe(1, log);
        m.RegisterState(first);
        m.RegisterState(new Probe(2, log));
        first.OnEntered = () => m.ChangeState(2);
        m.ChangeState(1);
        // The outer change to 1 finishes after the nested change to 2, so it must not set the
        // current state again once OnEnter returns.
        Assert.Equal(2u, m.CurrentID);
        Assert.Equal(["enter 1 from -", "leave 1 to 2", "enter 2 from 1"], log);
    }

    [Fact]
    public void Registering_nothing_or_a_second_state_of_an_id_is_logged_and_refused()
    {
        using var capture = new LogCapture();
        var m = new StateMachine();
        var log = new List<string>();
        var kept = new Probe(4, log);
        Assert.True(m.RegisterState(kept));
        Assert.False(m.RegisterState(null));
        Assert.False(m.RegisterState(new Probe(4, log)));
        // The refused duplicate must not displace the state registered first.
        Assert.Same(kept, m.GetState(4));
        Assert.Equal(1, m.StateCount);
        Assert.Contains("StateMachine.RegisterState state is Null!", capture.Errors);
        Assert.Contains("StateMachine.RegisterState mStateDic hava this key key = 4", capture.Errors);
    }
}
