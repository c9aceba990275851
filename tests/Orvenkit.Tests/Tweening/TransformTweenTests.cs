/*
 * Tests the tween shortcuts on a transform, and the camera shake, by running them in a headless
 * host and reading the transform between steps. Directions are checked by turning local +Z through
 * the transform, so two quaternions for the same rotation count as equal. End values that must be
 * reached without rounding use exact equality, while the rest go through Near. Each test makes its
 * own host, so ShakeTrace can be run repeatedly from the same starting state.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// Accepts a point within a small distance, because trigonometry and quaternion products leave
    /// rounding error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Jump_hops_its_arcs_and_lands_on_the_end()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "hopper");
        // Two hops over 4 units in 1 s take 0.5 s and 2 units each, so the first peak of height 1
        // is at X = 1 after 0.25 s.
        obj.Transform.LocalJumpTo(new Vector3(4, 0, 0), 1f, 2, 1f).SetEase(Ease.Linear);

        host.Step(0.25f);
        Near(new Vector3(1, 1, 0), obj.Transform.LocalPosition); // top of the first hop
        host.Step(0.25f);
        Near(new Vector3(2, 0, 0), obj.Transform.LocalPosition); // landed between hops
        host.StepFrames(2, 0.25f);
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Moves_on_different_axes_run_together()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "camera root");
        obj.Transform.LocalPosition = new Vector3(0, 15.5f, -14);
        // Each tween may write its own axis alone; writing the whole position would undo the
        // other's progress. The relative ends are 15.5 - 15.5 = 0 on Y and -14 + 9.5 = -4.5 on Z.
        obj.Transform.LocalMoveY(-15.5f, 1f).SetRelative().SetEase(Ease.InOutSine);
        obj.Transform.LocalMoveZ(9.5f, 0.5f).SetRelative().SetEase(Ease.InBack);
        host.StepFrames(8, 0.25f);
        Near(new Vector3(0, 0, -4.5f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void World_rotation_of_a_child_reaches_its_world_target()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject(host.Engine, "parent");
        // With the parent turned, a world target applied as a local rotation would leave the child
        // facing the wrong way.
        parent.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var child = new SceneObject(host.Engine, "child", parent);
        var target = Transform.FromEuler(new Vector3(30, 0, 0));

        child.Transform.RotateTo(new Vector3(30, 0, 0), 0.5f);
        host.StepFrames(3, 0.25f);

        Near(Vector3.Transform(Vector3.UnitZ, target), child.Transform.TransformDirection(Vector3.UnitZ));
        // The world matrix agrees with the world rotation.
        Near(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.WorldMatrix), child.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Look_at_turns_forward_towards_the_point()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "looker");
        obj.Transform.Position = new Vector3(1, 0, 1);
        obj.Transform.LookAt(new Vector3(4, 4, 1), 0.1f);
        host.StepFrames(2, 0.25f);
        // The point is (3, 4, 0) away at a distance of 5, which gives the unit direction (0.6,
        // 0.8, 0).
        Near(new Vector3(0.6f, 0.8f, 0), obj.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Rotate_by_spins_through_a_whole_turn()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "spinner");
        // A full turn starts and ends on the same rotation, so blending between the two ends would
        // not move at all. The samples at a quarter and a half prove that the angle itself is
        // swept.
        obj.Transform.RotateBy(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        Near(Vector3.UnitX, obj.Transform.TransformDirection(Vector3.UnitZ));
        host.Step(0.25f);
        Near(-Vector3.UnitZ, obj.Transform.TransformDirection(Vector3.UnitZ));
        host.StepFrames(2, 0.25f);
        Near(Vector3.UnitZ, obj.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Scale_reaches_its_end()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "grower");
        obj.Transform.ScaleTo(new Vector3(2, 3, 0), 0.5f);
        host.StepFrames(2, 0.25f);
        // A zero scale on one axis is a valid end value and must be reached exactly.
        Assert.Equal(new Vector3(2, 3, 0), obj.Transform.LocalScale);
    }

    /// <summary>
    /// Records the local position over 20 frames of 1/30 s, about 0.67 s. The shake lasts 0.5 s, so
    /// the last samples show where it leaves the object. A new host for each run means that two
    /// runs differ by seed and strength alone.
    /// </summary>
    private static List<Vector3> ShakeTrace(int seed, Vector3 strength)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "camera root");
        var camera = obj.AddComponent<Camera>();
        obj.Transform.LocalPosition = new Vector3(0, 0, -4.5f);
        camera.Shake(0.5f, strength, vibrato: 10, randomness: 90, fadeOut: true, seed: seed);
        var trace = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            host.Step(1f / 30f);
            trace.Add(obj.Transform.LocalPosition);
        }
        return trace;
    }

    [Fact]
    public void Seeded_shake_repeats_stays_in_its_strength_and_comes_back()
    {
        var strength = new Vector3(0, -0.1f, 0);
        var first = ShakeTrace(7, strength);
        var again = ShakeTrace(7, strength);
        var other = ShakeTrace(8, strength);

        // Exact equality, point by point: the same seed must give the same motion, not merely a
        // similar one.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        var home = new Vector3(0, 0, -4.5f);
        Assert.Equal(home.Z, first[^1].Z);
        Near(home, first[^1], 1e-5f);
        foreach (var p in first)
        {
            Assert.Equal(0f, p.X);
            Assert.Equal(-4.5f, p.Z);
            // The strength on Y is negative but acts as a size, so the offset may go to either
            // side of the start. Axes with zero strength must not move at all.
            Assert.InRange(p.Y, -0.1f - 1e-5f, 0.1f + 1e-5f);
        }
        // Without this, a shake that never moved would pass the range checks above.
        Assert.Contains(first, p => MathF.Abs(p.Y) > 0.05f);
    }

    /// <summary>
    /// Moves along X by the frame time, starting from the current position, so any offset left
    /// behind by another tween would stay in the result.
    /// </summary>
    private sealed class Drifter : Component
    {
        // Moves from wherever the transform is, as the camera follow does.
        protected internal override void Update() => Transform.Translate(new Vector3(Engine.Time.DeltaTime, 0, 0));
    }

    [Fact]
    public void Shake_adds_to_motion_that_moves_from_the_current_position()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "shaken");
        obj.AddComponent<Drifter>();
        obj.Transform.ShakePosition(0.5f, new Vector3(0, 1, 0), seed: 3);
        host.StepFrames(3, 0.25f);
        // Three frames of drift give 0.75 on X. The shake has to add its offset and take it back;
        // writing positions based on its own start would wipe out the drift.
        Near(new Vector3(0.75f, 0, 0), obj.Transform.LocalPosition, 1e-5f);
    }
}
