/*
 * Tests the life of a single tween: start, delay, loops, clocks, pausing, killing, completion and
 * callbacks. Tweens are made on a Box or a transform, the host is stepped by frames of known
 * length, and value, callback counts and state are checked against the elapsed time. Most tests
 * use linear easing so that a value can be read off as a fraction of the duration. CaptureErrors,
 * at the end, is shared with the path and sequence tests.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class TweenTests
{
    // Quarter-second frames are exact in binary, so sampled values can be compared exactly.
    private const float Quarter = 0.25f;

    /// <summary>
    /// A class rather than a local struct value, so that the tween's getter and setter and the test
    /// all work on one field.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    [Fact]
    public void Move_reaches_its_end_and_completes_once()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "mover");
        int completed = 0;
        var tween = obj.Transform.MoveTo(new Vector3(3, 4, 5), 1f).OnComplete(() => completed++);

        // With no length given, StepFrames uses the host's default frame. The 29 frames must fall
        // short of the 1 s duration, and 60 in total must cover it.
        host.StepFrames(29);
        Assert.NotEqual(new Vector3(3, 4, 5), obj.Transform.Position);
        Assert.Equal(0, completed);
        host.StepFrames(31);

        Assert.Equal(new Vector3(3, 4, 5), obj.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        // A finished tween leaves the engine's active list unless auto-kill has been turned off.
        Assert.Equal(0, host.Engine.Tweens().ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_start_and_start_values_are_read_after_it()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "mover");
        int started = 0;
        obj.Transform.MoveBy(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);

        host.StepFrames(2, Quarter);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        // The delay has run for exactly 0.5 s here, and the start callback must still wait for the
        // first frame of real movement.
        Assert.Equal(0, started);
        // Moved during the delay: the relative move starts from here.
        obj.Transform.Position = new Vector3(0, 1, 0);
        host.StepFrames(2, Quarter);
        Assert.Equal(1, started);
        // Half of the move on X, with the Y set during the delay kept. A start read when the tween
        // was made would have put Y back to 0.
        Assert.Equal(new Vector3(5, 1, 0), obj.Transform.Position);
        host.StepFrames(2, Quarter);
        Assert.Equal(new Vector3(10, 1, 0), obj.Transform.Position);
    }

    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 15f, 20f)]
    public void Loops_continue_by_their_type(LoopType type, float atOneAndAHalf, float atEnd)
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var samples = new List<float>();
        host.Engine.Tweens().To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type);

        for (int i = 0; i < 8; i++)
        {
            host.Step(Quarter);
            samples.Add(box.Value);
        }

        // samples[i] is taken at (i + 1) * 0.25 s, so index 1 is 0.5 s, index 5 is 1.5 s and index
        // 7 is the end at 2 s.
        Assert.Equal(5f, samples[1]);
        Assert.Equal(7.5f, samples[2]);
        // Half-way through the second pass, Restart is going up from 0 and Yoyo coming down from
        // 10, both at 5, while Incremental goes on from 10 to 15.
        Assert.Equal(atOneAndAHalf, samples[5]);
        // After the last pass the value rests at that pass's own end: 10 again for Restart, back
        // to 0 for Yoyo, and 20 for Incremental.
        Assert.Equal(atEnd, samples[7]);
    }

    [Fact]
    public void Infinite_yoyo_keeps_swinging()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var t = host.Engine.Tweens().To(() => box.Value, v => box.Value = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.StepFrames(40, Quarter); // ten passes: back at the start
        Assert.Equal(0f, box.Value);
        host.StepFrames(6, Quarter);  // one and a half passes further: half-way down
        Assert.Equal(2f, box.Value);
        Assert.True(t.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_without_completing_unless_asked(bool complete)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "mover");
        int completed = 0, killed = 0;
        obj.Transform.MoveTo(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        var other = new SceneObject(host.Engine, "other");
        other.Transform.MoveTo(new Vector3(0, 8, 0), 1f);

        host.StepFrames(2, Quarter);
        // The return value counts the tweens ended, and the tween on the other object must not be
        // among them.
        Assert.Equal(1, host.Engine.Tweens().KillTweensOf(obj.Transform, complete));
        host.StepFrames(4, Quarter);

        Assert.Equal(complete ? 1 : 0, completed);
        // Being killed is reported in both cases; asking for completion adds the completion
        // callback and does not replace this one.
        Assert.Equal(1, killed);
        // The kill comes at 0.5 s, half-way to 8. Completing first jumps to the end, otherwise the
        // object stays at 4.
        Assert.Equal(complete ? 8f : 4f, obj.Transform.Position.X);
        Assert.Equal(new Vector3(0, 8, 0), other.Transform.Position);
    }

    [Fact]
    public void A_tween_may_kill_itself_from_its_own_update()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "runner");
        int completed = 0;
        var errors = CaptureErrors(() =>
        {
            // X is exactly 5 after two frames, so the condition holds at that point. The kill
            // happens while the engine is in the middle of updating this tween, and that must
            // neither raise an error nor let the tween go on to complete.
            obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
                .OnUpdate(() => { if (obj.Transform.Position.X >= 5) obj.Transform.KillTweens(); })
                .OnComplete(() => completed++);
            host.StepFrames(8, Quarter);
        });
        Assert.Empty(errors);
        Assert.Equal(0, completed);
        Assert.Equal(5f, obj.Transform.Position.X);
    }

    [Fact]
    public void Unscaled_tween_runs_while_time_is_stopped()
    {
        using var host = new HeadlessHost();
        var scaled = new Box();
        var unscaled = new Box();
        var tweens = host.Engine.Tweens();
        tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 1f).SetEase(Ease.Linear);
        tweens.To(() => unscaled.Value, v => unscaled.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();

        // With the scale at 0 the scaled clock stands still, while the unscaled tween still gets
        // the full 0.25 s of each frame.
        host.Engine.Time.TimeScale = 0;
        host.StepFrames(2, Quarter);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value);

        host.Engine.Time.TimeScale = 2;
        host.StepFrames(1, Quarter);
        // At scale 2, one frame is 0.5 s for the scaled tween. The unscaled one adds 0.25 to the
        // 0.5 it already had.
        Assert.Equal(0.5f, scaled.Value);
        Assert.Equal(0.75f, unscaled.Value);
    }

    [Fact]
    public void Fixed_step_tween_moves_only_in_whole_fixed_steps()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var engine = host.Engine;
        // Steps are counted from here, so the check depends on the steps taken during the tween
        // and not on what the host did before.
        long stepsBefore = engine.FixedStepCount;
        engine.Tweens().To(() => box.Value, v => box.Value = v, 1f, 0.2f).SetEase(Ease.Linear).SetClock(TweenClock.FixedStep);

        // Frames of 0.03 s hold one or two fixed steps of 0.02 s.
        for (int i = 0; i < 6; i++)
        {
            host.Step(0.03f);
            long steps = engine.FixedStepCount - stepsBefore;
            // A fixed step of 0.02 s is a tenth of the 0.2 s duration, so three steps give 0.3.
            // The step count is read from the engine because the number of steps varies from frame
            // to frame.
            Assert.Equal(Math.Min(1f, steps * 0.02f / 0.2f), box.Value, 4);
        }
        // Confirms that the loop stopped before the end; otherwise the cap at 1 could hide a wrong
        // speed.
        Assert.True(box.Value < 1f);
        host.StepFrames(10, 0.03f);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_on_the_next()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "maker");
        var maker = obj.AddComponent<TweenMaker>();
        host.Step(Quarter);
        Assert.NotNull(maker.Made);
        // The tween was made inside this frame's update and must not use that frame's time as
        // well. The next frame then moves it a quarter of 4, to 1.
        Assert.Equal(0f, obj.Transform.Position.X);
        host.Step(Quarter);
        Assert.Equal(1f, obj.Transform.Position.X);
    }

    private sealed class TweenMaker : Component
    {
        public Tween? Made;

        protected internal override void Update()
        {
            // Assigned once, on the first update. A new tween on each frame would keep starting
            // from the current position and spoil the measured value.
            Made ??= Transform.MoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void Pause_rewind_and_restart_control_the_tween()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        int completed = 0;
        // With auto-kill off, the tween outlives its completion, which is what allows the Rewind
        // and Restart calls further down.
        var t = host.Engine.Tweens().To(() => box.Value, v => box.Value = v, 4f, 1f)
            .SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completed++);

        host.Step(Quarter);
        t.Pause();
        host.StepFrames(3, Quarter);
        // One quarter was played before the pause, and the three paused frames add nothing to it.
        // Three more after Play finish the 1 s.
        Assert.Equal(1f, box.Value);
        Assert.False(t.IsPlaying);
        t.Play();
        host.StepFrames(3, Quarter);
        Assert.Equal(4f, box.Value);
        Assert.Equal(1, completed);
        Assert.True(t.IsActive);

        // Writes the start value at once, without waiting for a frame, and leaves the tween
        // stopped: the next step does not move it until Restart is called.
        t.Rewind();
        Assert.Equal(0f, box.Value);
        host.Step(Quarter);
        Assert.Equal(0f, box.Value);
        t.Restart();
        host.StepFrames(4, Quarter);
        Assert.Equal(4f, box.Value);
        Assert.Equal(2, completed);

        t.Restart();
        // Called with no frame since Restart, so completion must run its callbacks directly,
        // bringing the count to 3.
        t.Complete();
        Assert.Equal(3, completed);
    }

    [Fact]
    public void Callbacks_are_multicast_and_a_failing_one_is_logged()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var calls = new List<string>();
        var errors = CaptureErrors(() =>
        {
            host.Engine.Tweens().To(() => box.Value, v => box.Value = v, 1f, 0.5f)
                .OnComplete(() => calls.Add("first"))
                .OnComplete(() => throw new InvalidOperationException("boom"))
                .OnComplete(() => calls.Add("third"));
            host.StepFrames(3, Quarter);
        });
        // The handlers run in the order added, and the exception in the second must not keep the
        // third from running.
        Assert.Equal(["first", "third"], calls);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_quietly()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "gone");
        int completed = 0;
        obj.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => completed++);
        host.Step(Quarter);
        var errors = CaptureErrors(() =>
        {
            // The object goes away mid-move. Its tween must be dropped without touching the dead
            // transform, logging an error or reporting completion.
            host.Engine.DestroyNow(obj);
            host.StepFrames(5, Quarter);
        });
        Assert.Empty(errors);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.Engine.Tweens().ActiveCount);
    }

    [Fact]
    public void Custom_curve_shapes_the_tween()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        // Three even samples put the peak at 0.5 s and return to 0 at 1 s. The value must
        // therefore finish at 0, following the curve, and not snap to the end value of 10.
        host.Engine.Tweens().To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(KeyframeCurve.FromSamples([0f, 1f, 0f]));
        host.StepFrames(2, Quarter);
        Assert.Equal(10f, box.Value);
        host.StepFrames(2, Quarter);
        Assert.Equal(0f, box.Value);
    }

    /// <summary>
    /// Runs the action and returns the text of the errors logged meanwhile; warnings and other
    /// kinds are left out. An exception from the action still reaches the caller.
    /// </summary>
    internal static List<string> CaptureErrors(Action action)
    {
        var errors = new List<string>();
        void Watch(EngineLogKind kind, string text) { if (kind == EngineLogKind.Error) errors.Add(text); }
        EngineLog.Observed += Watch;
        // The log event is static, so the handler is removed even when the action throws;
        // otherwise later errors would go on being added to this list.
        try { action(); }
        finally { EngineLog.Observed -= Watch; }
        return errors;
    }
}
