/*
 * Builds the state graph that turns a fighter's triggers and speed into animation states.
 * Parameters, states and transitions refer to one another by name, so a renamed one must change
 * everywhere. Triggers start the actions and Death through transitions with no source state, while
 * SpeedStep, set by CockControl.Speed, moves between Idle, Walk and Run.
 */
using Orvenkit.Engine.Animation;

namespace Tessarin;

/// <summary>
/// The fighters' animation controller: the triggers "Jump", "Attack", "HitFall", "Land" and "Death",
/// the bools "Idle" and "Disabled", the float "PlaySpeed" (negative walks backwards) and the integer
/// "SpeedStep" (0 standing, 1 walking, 2 running).
/// </summary>
public static class CockAnimator
{
    /// <summary>
    /// Each name is both a trigger and a state, so a new entry also needs an AddState of that name.
    /// </summary>
    private static readonly string[] Actions = { "Jump", "Attack", "HitFall", "Land" };

    public static AnimatorController Build()
    {
        var c = new AnimatorController("Cock");
        foreach (var t in Actions) c.AddParameter(t, AnimatorParameterKind.Trigger);
        c.AddParameter("Death", AnimatorParameterKind.Trigger)
            .AddParameter("Idle", AnimatorParameterKind.Bool)
            .AddParameter("Disabled", AnimatorParameterKind.Bool)
            .AddParameter("PlaySpeed", AnimatorParameterKind.Float, 1f)
            .AddParameter("SpeedStep", AnimatorParameterKind.Integer)
            .AddState(new AnimatorState("Idle", 1.2f))
            .AddState(new AnimatorState("Walk", 0.6f, SpeedParameter: "PlaySpeed"))
            .AddState(new AnimatorState("Run", 0.35f))
            .AddState(new AnimatorState("Jump", 0.5f, Loop: false))
            .AddState(new AnimatorState("Attack", 0.3f))
            .AddState(new AnimatorState("HitFall", 0.6f, Loop: false))
            .AddState(new AnimatorState("Land", 0.4f, Loop: false))
            .AddState(new AnimatorState("Death", 1f, Loop: false));
        // Death gets no transition back to Idle, unlike the actions.
        c.AddTransition(null, "Death").When("Death", AnimatorConditionMode.If);
        foreach (var t in Actions)
        {
            c.AddTransition(null, t).When(t, AnimatorConditionMode.If);
            if (t != "Attack") c.AddTransition(t, "Idle").AtExitTime(1f);
        }
        // Attack loops, so its return also waits for SpeedStep 0 and a later exit time.
        c.AddTransition("Attack", "Idle").When("SpeedStep", AnimatorConditionMode.Equals, 0).AtExitTime(3f);
        // With runSpeed 2, speed -1 gives step 1, Walk played backwards; speed 2 gives step 2,
        // Run.
        foreach (var from in new[] { "Idle", "Walk", "Run" })
        {
            if (from != "Idle") c.AddTransition(from, "Idle").When("SpeedStep", AnimatorConditionMode.Equals, 0);
            if (from != "Walk") c.AddTransition(from, "Walk").When("SpeedStep", AnimatorConditionMode.Equals, 1);
            if (from != "Run") c.AddTransition(from, "Run").When("SpeedStep", AnimatorConditionMode.Equals, 2);
        }
        return c;
    }
}
