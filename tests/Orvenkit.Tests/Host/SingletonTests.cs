/*
 * Covers the shared routine runner and a retry routine that runs on it. The first class checks
 * that exactly one runner exists, whether it is made on demand, placed in a scene or added twice.
 * The second starts the fix routine with a test function and steps the host clock to count the
 * tries.
 */
using System.Collections;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class SingletonTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_instance_is_made_on_first_use_named_after_its_type_and_survives_scene_loads()
    {
        bed.Engine.Scenes.Register("Other", _ => { });

        var runner = RoutineManager.Instance;
        // The step that follows lets the scene change happen; only then does the check that the
        // runner is still alive mean anything.
        bed.Engine.Scenes.LoadScene("Other");
        bed.Host.Step();

        Assert.Equal("RoutineManager", runner.SceneObject.Name);
        Assert.True(runner.IsAlive);
        Assert.Same(runner, RoutineManager.Instance);
        Assert.Single(bed.Engine.FindAll<RoutineManager>());
    }

    [Fact]
    public void A_second_component_of_the_type_takes_its_object_with_it()
    {
        var first = RoutineManager.Instance;

        var extra = new SceneObject(bed.Engine, "Extra");
        extra.AddComponent<RoutineManager>();

        // The whole scene object goes, not just the extra component, so a second runner must not
        // be put on an object that is needed for something else.
        Assert.False(extra.IsAlive);
        Assert.Same(first, RoutineManager.Instance);
    }

    [Fact]
    public void A_component_placed_in_the_scene_before_first_use_becomes_the_instance()
    {
        // The component has to exist before Instance is first read, since that read would
        // otherwise create one.
        var placed = new SceneObject(bed.Engine, "Placed").AddComponent<RoutineManager>();

        Assert.Same(placed, RoutineManager.Instance);
        Assert.Single(bed.Engine.FindAll<RoutineManager>());
    }
}

public class AndroidFixTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_fix_is_tried_once_a_second_until_it_reports_success()
    {
        int tries = 0;
        var routine = RoutineManager.Instance.AddRoutine(RuvadIrozar.BeginFix(() => ++tries == 3));

        // The routine runs up to its first wait inside AddRoutine, so one try is counted before
        // any step.
        Assert.Equal(1, tries);
        bed.Host.StepSeconds(0.9f);
        Assert.Equal(1, tries);
        // Now 3.1 seconds have passed in all, enough for the tries after the first and second
        // waits. The third returns true and ends the routine.
        bed.Host.StepSeconds(2.2f);

        Assert.Equal(3, tries);
        Assert.False(routine.IsRunning);
        Assert.Equal(1, bed.Count(EngineLogKind.Message, "FixAndroidOCrash Suceecss"));
    }

    [Fact]
    public void A_fix_that_throws_is_logged_and_not_tried_again()
    {
        int tries = 0;
        var routine = RoutineManager.Instance.AddRoutine(RuvadIrozar.BeginFix(() =>
        {
            tries++;
            throw new InvalidOperationException("no activity");
        }));
        // Three seconds would leave room for more tries, so a count of 1 shows that the exception
        // ended the routine.
        bed.Host.StepSeconds(3f);

        Assert.Equal(1, tries);
        Assert.False(routine.IsRunning);
        Assert.Contains(bed.Lines, l => l.Text.StartsWith("FixAndroidOCrash Error ! ") && l.Text.Contains("no activity"));
    }
}
