/*
 * Tests paths as plain geometry through TweenPath, and as running moves through PathTweens on an
 * object in a headless host. Host steps drive the tweens, and the tests then read the transform or
 * the calls a listener recorded. Options come either as a typed object or as a string-keyed table,
 * which the Table helper fills with callbacks named by method. Tests that use a host create their
 * own and dispose it, so no tween carries over between them.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class PathTweenTests
{
    /// <summary>
    /// Compares by distance, since points from curves and rotations carry rounding error that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// An L shape with legs of 3 and 4. The unequal legs matter: the corner is at half the progress
    /// when segments share time evenly, but not at half the length.
    /// </summary>
    private static readonly Vector3[] Corner = [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)];

    [Fact]
    public void Curved_path_passes_through_every_point()
    {
        var even = new TweenPath(Corner, PathType.CatmullRom);
        // Two segments with equal shares of progress put the middle point at 0.5. With constant
        // speed, 0.5 would be half the length and lie past the corner.
        Near(Corner[1], even.Evaluate(0.5, constantSpeed: false));

        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "traveller");
        PathTweens.MoveAlongPath(obj, new PathTweenOptions { Path = [.. Corner], Time = 1f });
        var trace = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            host.Step(1f / 240f);
            trace.Add(obj.Transform.Position);
        }
        // The samples rarely land on a point exactly. About 7 units over 240 frames is roughly
        // 0.03 a frame on average, so the nearest sample should be well within that distance.
        foreach (var p in Corner)
            Assert.True(trace.Min(q => Vector3.Distance(p, q)) < 0.03f, $"path misses {p}");
        Near(Corner[^1], trace[^1]);
    }

    [Theory]
    [InlineData(true, 1, 2.5f)]
    [InlineData(true, 3, 7.5f)]
    [InlineData(false, 1, 0.5f)]   // each segment takes half the time: the short one is slow
    [InlineData(false, 3, 5.5f)]
    public void Constant_speed_covers_equal_distances_in_equal_times(bool constantSpeed, int quarters, float x)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "traveller");
        // Time and ease are left at their defaults, 1 s and linear, and the expected numbers rely
        // on both. The segments are 1 and 9 long. At constant speed a quarter covers 2.5 of 10;
        // otherwise 0.25 is half of the first segment, 0.5, and 0.75 is half of the second, 1 +
        // 4.5 = 5.5.
        PathTweens.MoveAlongPath(obj, new PathTweenOptions
        {
            Path = [new(0, 0, 0), new(1, 0, 0), new(10, 0, 0)],
            PathType = PathType.Linear,
            ConstantSpeed = constantSpeed,
        });
        host.StepFrames(quarters, 0.25f);
        Near(new Vector3(x, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void Constant_speed_spacing_holds_on_a_curve()
    {
        var path = new TweenPath([new(0, 0, 0), new(1, 0, 0), new(1, 5, 0), new(6, 5, 0)], PathType.CatmullRom);
        // Distance along the curve (fine chords) between samples taken at even fractions.
        var steps = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // Each fortieth of the path is measured as ten short chords, because one straight
            // chord across a bend would come out too short and look like a change of speed.
            float along = 0;
            for (int k = 0; k < 10; k++)
                along += Vector3.Distance(path.Evaluate((i * 10 + k) / 400.0, true), path.Evaluate((i * 10 + k + 1) / 400.0, true));
            steps.Add(along);
        }
        float mean = steps.Average();
        Assert.All(steps, s => Assert.InRange(s, mean * 0.98f, mean * 1.02f));
        // Chords cut corners, so their sum should fall slightly short of the path length; the
        // upper bound leaves room just for rounding.
        Assert.InRange(mean * 40, path.Length * 0.99f, path.Length * 1.001f);
    }

    [Fact]
    public void Closed_path_comes_back_to_its_start_and_wraps()
    {
        var square = new TweenPath([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], PathType.Linear, closed: true);
        // Closing adds a segment from the last point back to the first, so four points give four
        // segments and a perimeter of 4. Progress 0.5 is then 2 units along, at the opposite
        // corner.
        Assert.Equal(4, square.SegmentCount);
        Near(new Vector3(1, 1, 0), square.Evaluate(0.5, true));
        Near(new Vector3(0, 0, 0), square.Evaluate(1, true));
        // Progress past 1 wraps on a closed path: 1.3 gives the same point as 0.3, which is 1.2
        // units along.
        Near(square.Evaluate(0.3, true), square.Evaluate(1.3, true));
    }

    [Fact]
    public void Oriented_move_faces_along_the_path()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "runner");
        PathTweens.MoveAlongPath(obj, new PathTweenOptions
        {
            Path = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4)],
            PathType = PathType.Linear,
            OrientToPath = true,
            LookAhead = 0.01f,
        });
        host.Step(0.25f);
        // Forward is local +Z. A quarter of the 8 units is 2, still on the first leg, so the
        // object must face +X.
        Near(Vector3.UnitX, obj.Transform.TransformDirection(Vector3.UnitZ));
        host.StepFrames(3, 0.25f);
        // The move has ended and no path lies ahead, yet the object must keep the direction of the
        // last leg.
        Near(Vector3.UnitZ, obj.Transform.TransformDirection(Vector3.UnitZ));
    }

    /// <summary>Receives the path tween callbacks by name, as the script relay does.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Holds the method and the object passed to it in order of arrival, so one comparison
        /// checks the sequence, the counts and the arguments.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnStart(SceneObject go) => Calls.Add("start " + go.Name);
        public void OnUpdate(SceneObject go) => Calls.Add("update " + go.Name);
        public void OnComplete(SceneObject go) => Calls.Add("complete " + go.Name);
    }

    /// <summary>
    /// Fills a table whose callback entries name the methods of Listener, with the moved object as
    /// both target and argument. The object therefore needs a Listener component for the calls to
    /// be recorded.
    /// </summary>
    private static Dictionary<string, object?> Table(SceneObject moved, string ease, float time, float delay, bool local, params (string, object?)[] more)
    {
        var t = new Dictionary<string, object?>
        {
            ["easeType"] = ease, ["time"] = time, ["delay"] = delay, ["islocal"] = local,
            ["onstart"] = "OnStart", ["onstarttarget"] = moved, ["onstartparams"] = moved,
            ["onupdate"] = "OnUpdate", ["onupdatetarget"] = moved, ["onupdateparams"] = moved,
            ["oncomplete"] = "OnComplete", ["oncompletetarget"] = moved, ["oncompleteparams"] = moved,
        };
        // Written last and through the indexer, so an extra entry replaces a default with the same
        // key instead of throwing.
        foreach (var (k, v) in more) t[k] = v;
        return t;
    }

    [Fact]
    public void Option_table_sets_the_move_and_calls_listeners_by_name()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject(host.Engine, "board");
        // Moves the parent away so local and world space differ. If the path were taken as world
        // positions, the half-way local X would be -99 instead of 1.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var obj = new SceneObject(host.Engine, "coin", parent);
        var listener = obj.AddComponent<Listener>();
        var table = Table(obj, "", 1f, 0.5f, true, ("path", new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) }));

        var tween = PathTweens.MoveAlongPath(obj, table)!;
        // The empty ease name in the table stands for Linear.
        Assert.Equal(Ease.Linear, tween.Ease);
        Assert.Equal(0.5f, tween.Delay);
        Assert.Same(PathTweens.GroupId, tween.Id);

        host.StepFrames(2, 0.25f);
        // Two frames use up exactly the 0.5 s delay, and even the start callback must not have run
        // yet.
        Assert.Empty(listener.Calls);
        host.StepFrames(2, 0.25f);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        host.StepFrames(2, 0.25f);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.LocalPosition);
        // The four frames after the delay give one update apiece, and the last update comes before
        // the completion.
        Assert.Equal(["start coin", "update coin", "update coin", "update coin", "update coin", "complete coin"], listener.Calls);
    }

    [Fact]
    public void Rotate_by_table_turns_by_the_amount()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "wheel");
        var listener = obj.AddComponent<Listener>();
        PathTweens.RotateBy(obj, Table(obj, "easeInOutSine", 0.5f, 0f, true, ("amount", new Vector3(0, 90, 0))));
        host.StepFrames(2, 0.25f);
        // A turn of 90 degrees about Y carries forward from +Z to +X.
        Near(Vector3.UnitX, obj.Transform.TransformDirection(Vector3.UnitZ));
        Assert.Equal("complete wheel", listener.Calls[^1]);
    }

    [Fact]
    public void Stop_ends_path_tweens_without_completing_and_leaves_others()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "coin");
        var listener = obj.AddComponent<Listener>();
        // Acts on the same object but is not started through PathTweens, so Stop must neither
        // count it nor end it.
        var other = obj.Transform.ScaleTo(2f, 0.5f);
        // A single point is enough, because the move starts from where the object stands: 0 to 4
        // in 1 s gives X = 1 after the first frame. The path may also be a list of plain objects.
        PathTweens.MoveAlongPath(obj, Table(obj, "linear", 1f, 0f, false, ("path", new List<object> { new Vector3(4, 0, 0) })));
        host.Step(0.25f);
        Assert.Equal(1, PathTweens.Stop(obj));
        host.StepFrames(4, 0.25f);
        Assert.DoesNotContain("complete coin", listener.Calls);
        Assert.Equal(1f, obj.Transform.Position.X);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Bad_options_are_logged_and_an_empty_path_moves_nothing()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "coin");
        obj.Transform.Position = new Vector3(1, 2, 3);
        PathTween? empty = null, badTime = null;
        var errors = TweenTests.CaptureErrors(() =>
        {
            empty = PathTweens.MoveAlongPath(obj, new Dictionary<string, object?> { ["path"] = Array.Empty<Vector3>() });
            badTime = PathTweens.MoveAlongPath(obj, new Dictionary<string, object?>
            {
                ["time"] = "soon", ["path"] = new[] { new Vector3(0, 0, 0) },
            });
        });
        // An empty path yields no tween at all, whereas an unreadable time is logged under its key
        // and the tween is still made with the default 1 s.
        Assert.Null(empty);
        Assert.Contains(errors, e => e.Contains("no points"));
        Assert.Contains(errors, e => e.Contains("\"time\""));
        Assert.Equal(1f, badTime!.Duration);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
    }
}
