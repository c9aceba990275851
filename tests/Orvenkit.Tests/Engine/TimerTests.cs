/*
 * Checks that timers run once after their scaled time, can be stopped by target, and survive a
 * failing callback. The static Timer calls take no engine argument, yet they run on the frames
 * that _host steps. Each test therefore sets its timers, steps a known number of frames and counts
 * the callbacks; the expected counts rest on a default frame of 1/30 second.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Net;
using Timer = Orvenkit.Engine.Timer;

namespace Orvenkit.Tests.Engine;

public class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame count is seconds / timeScale * 30: 1 / 1 gives 30, 1 / 10 gives 3 and 0.2 / 0.1
    /// gives 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30)]     // one scaled second at 30 fps
    [InlineData(10f, 1f, 3)]     // ten times faster
    [InlineData(0.1f, 0.2f, 60)] // slow motion: 0.2 scaled seconds take two real ones
    public void A_timer_runs_after_its_scaled_time(float timeScale, float seconds, int framesUntilRun)
    {
        int runs = 0;
        _host.Step(0);
        _host.Engine.Time.TimeScale = timeScale;
        Assert.NotNull(Timer.SetTimer(seconds, () => runs++));
        // One frame short of the due time nothing may have run. The two frames after that reach
        // one past it, which leaves room for rounding in the summed frame times.
        _host.StepFrames(framesUntilRun - 1);
        Assert.Equal(0, runs);
        _host.StepFrames(2);
        Assert.Equal(1, runs);
        // A further 40 frames show that the timer does not repeat.
        _host.StepFrames(40);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Time_scale_zero_holds_timers()
    {
        int runs = 0;
        _host.Step(0);
        _host.Engine.Time.TimeScale = 0;
        Timer.SetTimer(0.1f, () => runs++);
        _host.StepFrames(30);
        Assert.Equal(0, runs);
        _host.Engine.Time.TimeScale = 1;
        // Four frames add about 0.133 scaled seconds, enough for the 0.1 second timer only because
        // the 30 held frames added nothing.
        _host.StepFrames(4);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Timers_filed_under_a_target_stop_together_and_others_run_on()
    {
        // Two plain objects are distinct keys, so stopping the timers of one must not touch those
        // of the other.
        var target = new object();
        var other = new object();
        var ran = new List<string>();
        _host.Step(0);
        target.SetTimer(0.5f, () => ran.Add("a"));
        target.SetTimer(0.6f, () => ran.Add("b"));
        other.SetTimer(0.5f, () => ran.Add("c"));
        Assert.Equal(2, TimerExtensions.PendingTimers(target));
        target.KiilAllTimer();
        Assert.Equal(0, TimerExtensions.PendingTimers(target));
        // One second passes the due time of all three timers, so "a" and "b" are missing because
        // they were stopped, not because they were still waiting.
        _host.StepFrames(30);
        Assert.Equal(["c"], ran);
    }

    [Fact]
    public void Instance_is_the_Timer_object_and_gone_for_good_once_destroyed()
    {
        using var log = new LogCapture();
        var timer = Timer.Instance;
        Assert.NotNull(timer);
        Assert.Equal("Timer", timer!.SceneObject.Name);
        Assert.Same(timer, Timer.Instance);
        // DestroyNow acts at once: Instance is null without another frame, and it is not created
        // again on the next read. SetTimer then gives null and logs an error.
        _host.Engine.DestroyNow(timer.SceneObject);
        Assert.Null(Timer.Instance);
        Assert.Null(Timer.SetTimer(1f, () => { }));
        Assert.Contains(log.Errors, e => e.Contains("Timer object is gone"));
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_next_still_runs()
    {
        using var log = new LogCapture();
        int runs = 0;
        _host.Step(0);
        // Both timers fall due at the same moment, and the throwing one was set first, so its
        // exception must not end the pass over the rest.
        Timer.SetTimer(0.1f, () => throw new InvalidOperationException("boom"));
        Timer.SetTimer(0.1f, () => runs++);
        _host.StepFrames(5);
        Assert.Equal(1, runs);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
