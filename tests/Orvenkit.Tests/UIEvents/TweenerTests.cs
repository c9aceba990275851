/*
 * Drives the tween components in fixed frames and checks the positions, sizes, colours and
 * callbacks they produce. Each test builds its own UIScene, creates a tweener through AddComponent
 * or the static Begin, advances the engine with Run, and reads the transform or widget the tweener
 * writes to. Expected values follow from the frame count at 0.1 s a frame, so a change to Frame
 * shifts them.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;
using Orvenkit.Engine.UI;
using Orvenkit.Tests.UI;

namespace Orvenkit.Tests.UIEvents;

public class TweenerTests
{
    // Frames of 0.1 s: tenths of a one-second tween.
    private const float Frame = 0.1f;

    private static void Run(UIScene ui, int frames) => ui.Host.StepFrames(frames, Frame);

    /// <summary>
    /// Compares by distance because values part way come from adding up 0.1f, which a binary float
    /// cannot hold exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_position_tween_goes_from_start_to_end_after_its_delay_then_stops_and_finishes()
    {
        using var ui = new UIScene();
        var o = ui.Object("o");
        var t = o.AddComponent<PositionTweener>();
        t.From = new Vector3(0, 0, 0);
        t.To = new Vector3(100, 50, 0);
        t.Duration = 1f;
        t.Delay = 0.5f;
        int finished = 0;
        t.Finished.Add(() => finished++);

        Run(ui, 5);   // the delay
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        // Ten frames are 1.0 s; less the 0.5 s delay that is half the duration, hence (50, 25, 0).
        Run(ui, 5);
        Near(new Vector3(50, 25, 0), o.Transform.LocalPosition);
        // At 1.5 s delay and duration are both used up, so the value must equal To exactly,
        // without a tolerance.
        Run(ui, 5);
        Assert.Equal(new Vector3(100, 50, 0), o.Transform.LocalPosition);
        Assert.False(t.Enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void World_space_positions_ignore_the_parent()
    {
        using var ui = new UIScene();
        var parent = ui.Object("p", null, 200, 0);
        var o = ui.Object("o", parent);
        var t = PositionTweener.Begin(o, 0.5f, new Vector3(10, 10, 0), worldSpace: true);
        // Begin takes the start from the object's current world position, which the parent at x =
        // 200 determines.
        Assert.Equal(new Vector3(200, 0, 0), t.From);
        Run(ui, 6);
        Near(new Vector3(10, 10, 0), o.Transform.Position);
        // World x 10 under a parent at 200 is local x 10 - 200 = -190.
        Near(new Vector3(-190, 10, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Ping_pong_runs_back_and_forth_and_never_finishes()
    {
        using var ui = new UIScene();
        var w = ui.Object("w").AddComponent<Widget>();
        var t = w.SceneObject.AddComponent<AlphaTweener>();
        t.From = 0f;
        t.To = 1f;
        t.Duration = 1f;
        t.Style = TweenStyle.PingPong;
        int finished = 0;
        t.Finished.Add(() => finished++);

        var seen = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            Run(ui, 1);
            seen.Add(MathF.Round(w.Alpha, 3));
        }
        // Sample i is taken after (i + 1) * 0.1 s: index 9 is the top at 1.0 s, 19 the bottom at
        // 2.0 s, and 24 is half way up again at 2.5 s.
        Assert.Equal(new[] { 0.1f, 0.5f, 1f, 0.5f, 0f, 0.5f }, new[] { seen[0], seen[4], seen[9], seen[14], seen[19], seen[24] });
        Assert.True(t.Enabled);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void The_ease_shapes_the_way_and_a_loop_starts_over()
    {
        using var ui = new UIScene();
        var w = ui.Object("w").AddComponent<Widget>();
        var t = w.SceneObject.AddComponent<WidthTweener>();
        t.From = 0;
        t.To = 1000;
        t.Ease = Ease.InQuad;
        t.Style = TweenStyle.Loop;
        // No duration is set, so this relies on a default of one second: half way, InQuad gives
        // 0.5 * 0.5 * 1000 = 250.
        Run(ui, 5);
        Assert.Equal(250, w.Width);
        // Twelve frames in all: 0.2 * 0.2 * 1000 = 40.
        Run(ui, 7);
        Assert.Equal(40, w.Width);  // 0.2 into the second pass
    }

    [Fact]
    public void Finished_entries_can_be_removed_even_while_the_list_runs_and_one_shots_go_after_one_call()
    {
        using var ui = new UIScene();
        var w = ui.Object("w").AddComponent<Widget>();
        var calls = new List<string>();
        var t = HeightTweener.Begin(w.SceneObject, 0.2f, 300);
        // Declared ahead of the first callback because that lambda captures the variable and reads
        // it when it runs, after the assignment below.
        CallbackList.Entry? second = null;
        t.Finished.Add(() =>
        {
            calls.Add("first");
            // Removes an entry that is still waiting its turn in the same run; it must then be
            // skipped, while the later one-shot must still be called.
            t.Finished.Remove(second);
        });
        second = t.Finished.Add(() => calls.Add("second"));
        var removed = t.Finished.Add(() => calls.Add("removed"));
        t.Finished.Add(() => calls.Add("once"), oneShot: true);
        Assert.True(t.Finished.Remove(removed));

        Run(ui, 3);
        Assert.Equal(300, w.Height);
        Assert.Equal(["first", "once"], calls);

        // Rewound and played again: the one-shot and the removed entries are gone.
        t.Rewind();
        // 100 is the height the widget had when Begin was called, which became the start value.
        Assert.Equal(100, w.Height);
        t.PlayForward();
        Run(ui, 3);
        Assert.Equal(["first", "once", "first"], calls);
    }

    [Fact]
    public void While_the_time_scale_is_zero_only_tweens_that_ignore_it_move()
    {
        using var ui = new UIScene();
        ui.Engine.Time.TimeScale = 0f;
        var real = ui.Object("real");
        var scaled = ui.Object("scaled");
        // Begin leaves IgnoreTimeScale on, so this tween advances with the time scale at zero.
        ScaleTweener.Begin(real, 1f, new Vector3(2, 2, 2));
        var s = ScaleTweener.Begin(scaled, 1f, new Vector3(2, 2, 2));
        s.IgnoreTimeScale = false;

        Run(ui, 5);
        Assert.Equal(1.5f, real.Transform.LocalScale.X, 4);
        Assert.Equal(1f, scaled.Transform.LocalScale.X);
    }

    [Fact]
    public void Reverse_play_jump_to_end_and_zero_length_tweens()
    {
        using var ui = new UIScene();
        var w = ui.Object("w").AddComponent<Widget>();
        var c = w.SceneObject.AddComponent<ColorTweener>();
        c.From = Color.Black;
        c.To = Color.White;
        c.Enabled = false;
        // Called before Finished has a callback, so the count below covers the reverse play alone.
        c.JumpToEnd();
        Assert.Equal(Color.White, w.Color);
        Assert.False(c.Enabled);

        int finished = 0;
        c.Finished.Add(() => finished++);
        // PlayReverse enables the component again and runs from To back to From, so five frames
        // give 0.5.
        c.PlayReverse();
        Run(ui, 5);
        Assert.Equal(0.5f, w.Color.R, 4);
        Run(ui, 6);
        Assert.Equal(Color.Black, w.Color);
        Assert.Equal(1, finished);

        // A zero duration applies the end value inside Begin; no frame is run before the check.
        var r = RotationTweener.Begin(w.SceneObject, 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Assert.Equal(90f, w.Transform.LocalEulerAngles.Z, 3);
        Assert.False(r.Enabled);
    }
}
