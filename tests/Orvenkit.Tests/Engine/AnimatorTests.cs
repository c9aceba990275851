/*
 * Checks parameters, transitions and playback of an Animator on a small graph of three states:
 * Idle, Walk and Jump. Controller builds the graph and Make attaches it to a new object on a
 * headless host. Tests set parameters and then move time, either with Advance or by stepping host
 * frames. Setting a parameter does not itself switch the state; the conditions are looked at when
 * time is advanced, even by zero.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Net;

namespace Orvenkit.Tests.Engine;

public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// "Jump" and "Idle" each name both a parameter and a state, so the two kinds of name must be
    /// looked up separately. Idle, the state added first, is the one the animator starts in.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("test")
            .AddParameter("Jump", AnimatorParameterKind.Trigger)
            .AddParameter("Idle", AnimatorParameterKind.Bool, 1f)
            .AddParameter("PlaySpeed", AnimatorParameterKind.Float, 1f)
            .AddParameter("SpeedStep", AnimatorParameterKind.Integer)
            .AddState(new AnimatorState("Idle", 1f))
            .AddState(new AnimatorState("Walk", 0.5f, SpeedParameter: "PlaySpeed"))
            .AddState(new AnimatorState("Jump", 0.4f, Loop: false));
        // The null source means the transition is not tied to one state; the tests take it from
        // Idle.
        c.AddTransition(null, "Jump").When("Jump", AnimatorConditionMode.If);
        // Exit time is a fraction of the state's length, so 1 means after the full 0.4 seconds of
        // the jump.
        c.AddTransition("Jump", "Idle").AtExitTime(1f);
        c.AddTransition("Idle", "Walk").When("SpeedStep", AnimatorConditionMode.Equals, 1);
        c.AddTransition("Walk", "Idle").When("SpeedStep", AnimatorConditionMode.Equals, 0);
        return c;
    }

    private Animator Make()
    {
        var a = new SceneObject(_host.Engine, "model").AddComponent<Animator>();
        a.Controller = Controller();
        return a;
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        var a = Make();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.GetBool("Idle"));
        Assert.Equal(1f, a.GetFloat("PlaySpeed"));
        a.SetBool("Idle", false);
        a.SetFloat("PlaySpeed", -1f);
        a.SetInteger("SpeedStep", 2);
        Assert.False(a.GetBool("Idle"));
        Assert.Equal(-1f, a.GetFloat("PlaySpeed"));
        Assert.Equal(2, a.GetInteger("SpeedStep"));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        var a = Make();
        a.SetTrigger("Jump");
        Assert.True(a.GetTrigger("Jump"));
        // The transition is taken in this call and uses up the trigger. The next 0.2 s leave the
        // jump about half done, and 0.21 s more bring it past its 0.4 s.
        a.Advance(0.01f);
        Assert.Equal("Jump", a.CurrentStateName);
        Assert.False(a.GetTrigger("Jump"));
        a.Advance(0.2f);
        Assert.Equal("Jump", a.CurrentStateName);
        a.Advance(0.21f); // past the end of the jump: back to idle
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Integer_conditions_switch_states_and_a_negative_speed_plays_backwards()
    {
        var a = Make();
        a.SetInteger("SpeedStep", 1);
        // Advancing by zero applies the transition without moving time, so Walk starts at exactly
        // 0. Walk lasts 0.5 s, so 0.25 s brings it to 0.5; at speed -1 a further 0.125 s takes off
        // 0.25 and leaves 0.25.
        a.Advance(0);
        Assert.Equal("Walk", a.CurrentStateName);
        a.Advance(0.25f);
        Assert.Equal(0.5, a.NormalizedTime, 5);
        a.SetFloat("PlaySpeed", -1f);
        a.Advance(0.125f);
        Assert.Equal(0.25, a.NormalizedTime, 5);
        a.SetInteger("SpeedStep", 0);
        a.Advance(0);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Play_enters_a_state_at_a_normalised_time_and_the_frame_advances_it()
    {
        var a = Make();
        Assert.True(a.Play("Idle", 0.75f));
        Assert.Equal(0.75, a.NormalizedTime, 5);
        _host.StepFrames(3);
        // Each of the three frames lasts 1/30 s and Idle is 1 s long, so 0.1 is added and the time
        // reaches 0.85.
        Assert.Equal(0.75 + 3 / 30.0, a.NormalizedTime, 4);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_logged_and_change_nothing()
    {
        using var log = new LogCapture();
        var a = Make();
        a.SetTrigger("Fly");
        a.SetFloat("Idle", 2f); // a bool, not a float
        Assert.False(a.Play("Swim"));
        Assert.True(a.GetBool("Idle"));
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(log.Contains("no trigger parameter 'Fly'"));
        Assert.True(log.Contains("no float parameter 'Idle'"));
        Assert.True(log.Contains("no state 'Swim'"));
    }

    [Fact]
    public void Every_accepted_set_is_reported()
    {
        var a = Make();
        var seen = new List<string>();
        // Every kind of parameter reports its value as a number, so a trigger shows up as 1. The
        // unknown "Nope" is rejected and must not raise the event.
        a.ParameterSet += (kind, name, value) => seen.Add($"{kind}:{name}={value}");
        a.SetTrigger("Jump");
        a.SetInteger("SpeedStep", 2);
        a.SetTrigger("Nope");
        Assert.Equal(["Trigger:Jump=1", "Integer:SpeedStep=2"], seen);
    }
}
