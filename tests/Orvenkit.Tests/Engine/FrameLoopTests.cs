/*
 * Checks the engine's frame loop: how many fixed steps run for a given scaled time, and how
 * routines wait, nest and end. Small components count steps or log tags while the tests step a
 * headless host with chosen frame times. Engine.Routines.Count then shows whether a finished or
 * stopped routine is really gone. The expected numbers rest on a fixed step of 0.02 s, that is 50
 * per second.
 */
using System.Collections;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// The expected count is frames * frame time * scale / 0.02. At scale 11 that is 30 * 1/30 * 11
    /// = 11 s, or 550 steps; each frame is worth 18.3, so the remainder has to carry over to the
    /// next frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 1f, 30, 50)]   // 30 fps for a second: 50 fixed steps
    [InlineData(1f / 30f, 11f, 30, 550)] // time scale 11: 18 or 19 a frame, none lost
    [InlineData(1f / 30f, 0f, 30, 0)]    // time scale 0: none
    [InlineData(0.05f, 1f, 10, 25)]      // 20 fps: 2 or 3 a frame
    [InlineData(0.01f, 1f, 100, 50)]     // faster frames than the step: every other frame
    public void FixedStepsFollowScaledTime(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var counter = new SceneObject(_host.Engine, "c").AddComponent<StepCounter>();
        _host.Step(0); // starts the component
        _host.Engine.Time.TimeScale = timeScale;
        int before = counter.Steps;
        _host.StepFrames(frames, frameTime);
        // One step fewer is accepted because summed float frame times can end just short of the
        // last step. At time scale 0 the range is -1 to 0, so not a single step may run.
        Assert.InRange(counter.Steps - before, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void TimeScaleElevenRunsEnoughStepsInOneFrame()
    {
        var counter = new SceneObject(_host.Engine, "c").AddComponent<StepCounter>();
        _host.Step(0);
        _host.Engine.Time.TimeScale = 11;
        _host.Step(1f / 30f);
        // A frame of 11/30 s is worth 18.3 steps. All of them must run within the one frame, with
        // no lower cap on steps per frame.
        Assert.InRange(counter.Steps, 18, 19);
        Assert.Equal(11f / 30f, _host.Engine.Time.FrameDeltaTime, 4);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Wait(RoutineWait w, string tag)
        {
            yield return w;
            Log.Add(tag);
        }
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileUnscaledOnesRun()
    {
        var r = new SceneObject(_host.Engine, "r").AddComponent<Runner>();
        r.StartRoutine(r.Wait(new WaitForSeconds(0.5f), "scaled"));
        r.StartRoutine(r.Wait(new WaitForUnscaledSeconds(0.5f), "unscaled"));
        _host.Engine.Time.TimeScale = 0;
        // One real-time second passes here, but at scale 0 none of it counts for the scaled wait.
        // That one still has its full 0.5 s to go, which the 0.6 s below cover.
        _host.StepSeconds(1f);
        Assert.Equal(new[] { "unscaled" }, r.Log);
        _host.Engine.Time.TimeScale = 1;
        _host.StepSeconds(0.6f);
        Assert.Equal(new[] { "unscaled", "scaled" }, r.Log);
    }

    [Fact]
    public void NestedRoutinesRunInOrderAndTheParentWaitsForItsChildren()
    {
        var r = new SceneObject(_host.Engine, "r").AddComponent<Runner>();
        IEnumerator Child(string name, int frames)
        {
            r.Log.Add(name + "+");
            for (int i = 0; i < frames; i++) yield return null;
            r.Log.Add(name + "-");
        }
        IEnumerator Parent()
        {
            r.Log.Add("parent+");
            // Yielding a plain enumerator and yielding the handle from StartRoutine must both hold
            // the parent until the child has ended.
            yield return Child("a", 2);
            yield return r.StartRoutine(Child("b", 1));
            var op = new ManualOperation();
            // The operation is finished by another routine one frame later, so the parent has to
            // notice a completion that it did not cause.
            r.StartRoutine(FinishLater(op));
            yield return op;
            // The test steps 12 frames, enough to pass frame 10 and reach the end-of-frame wait
            // after it.
            yield return new WaitUntil(() => _host.Engine.Time.FrameCount >= 10);
            yield return new WaitForEndOfFrame();
            r.Log.Add("parent-");
        }
        IEnumerator FinishLater(ManualOperation op)
        {
            yield return null;
            op.Finish();
        }
        r.StartRoutine(Parent());
        // No frame has been stepped yet: StartRoutine runs the parent at once up to its first
        // wait, and the nested child up to its own.
        Assert.Equal(new[] { "parent+", "a+" }, r.Log);
        _host.StepFrames(12);
        Assert.Equal(new[] { "parent+", "a+", "a-", "b+", "b-", "parent-" }, r.Log);
        Assert.Equal(0, _host.Engine.Routines.Count);
    }

    /// <summary>
    /// Gives the test a public way to call Complete, so that it decides when the wait ends.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfTheComponentIncludingChildren()
    {
        var r = new SceneObject(_host.Engine, "r").AddComponent<Runner>();
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                r.Log.Add(tag);
                yield return null;
            }
        }
        IEnumerator Parent()
        {
            // This child was never passed to StartRoutine; it runs only because its parent yields
            // it, and must stop together with the parent.
            yield return Forever("child");
        }
        r.StartRoutine(Parent());
        r.StartRoutine(Forever("other"));
        _host.StepFrames(2);
        r.StopAllRoutines();
        int n = r.Log.Count;
        _host.StepFrames(3);
        Assert.Equal(n, r.Log.Count);
        Assert.Equal(0, _host.Engine.Routines.Count);
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var r = new SceneObject(_host.Engine, "r").AddComponent<Runner>();
        r.StartRoutine(r.Wait(new WaitForSeconds(10), "never"));
        Assert.Equal(1, _host.Engine.Routines.Count);
        r.SceneObject.SetActive(false);
        // The routine is gone as soon as the object is deactivated, without a frame in between.
        Assert.Equal(0, _host.Engine.Routines.Count);
    }

    private sealed class Looper : Component
    {
        public int Ticks;
        public bool StartInOnDestroy;
        public IEnumerator Forever()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
        /// <summary>
        /// Starting a routine while the component is being destroyed is the hardest case: the
        /// cleanup must also cover a routine that begins at this point.
        /// </summary>
        protected internal override void OnDestroy()
        {
            if (StartInOnDestroy) StartRoutine(Forever());
        }
    }

    [Theory]
    [InlineData("started from OnDestroy")]
    [InlineData("whose object is destroyed mid-wait")]
    [InlineData("on a disabled component whose object is made inactive")]
    public void NoRoutineRunsOnADestroyedComponentOrAnInactiveObject(string how)
    {
        var o = new SceneObject(_host.Engine, "o");
        var c = o.AddComponent<Looper>();
        _host.Step();
        if (how == "started from OnDestroy")
        {
            c.StartInOnDestroy = true;
            o.Destroy();
        }
        else if (how == "whose object is destroyed mid-wait")
        {
            c.StartRoutine(c.Forever());
            _host.Step();
            o.Destroy();
        }
        else
        {
            // Disabling the component comes first, so deactivating the object must end routines
            // even on a component that is already disabled.
            c.Enabled = false;
            c.StartRoutine(c.Forever());
            o.SetActive(false);
        }
        // Read after the object is gone, so a tick made while starting or destroying does not
        // count; only ticks in the later frames would fail the test.
        int ticks = c.Ticks;
        _host.StepFrames(3);
        Assert.Equal(ticks, c.Ticks);
        Assert.Equal(0, _host.Engine.Routines.Count);
    }
}
