/*
 * Checks how transforms combine a parent's pose with a child's, how Euler angles convert to
 * quaternions and back, and that the hierarchy cannot form a loop. The tests build small parent
 * and child pairs in a headless engine and compare world values with hand-computed ones, using a
 * tolerance where rotation brings in rounding.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;

namespace Orvenkit.Tests.Engine;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void WorldPoseComposesAndReparentingKeepsIt()
    {
        var a = new SceneObject(_host.Engine, "a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject(_host.Engine, "b", a);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0, 2,
        // 0), then moved by the parent's (10, 0, 0) to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), b.Transform.Position);
        // Detaching keeps the world pose by rewriting the local one: the child takes over the
        // parent's 90 degree turn and scale of 2, and becomes a root of the active scene.
        b.Transform.SetParent(null);
        AssertClose(new Vector3(10, 2, 0), b.Transform.Position);
        Assert.Equal(90f, b.Transform.EulerAngles.Z, 3);
        Assert.Equal(2f, b.Transform.LocalScale.X, 4);
        Assert.Contains(b, _host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    [InlineData(45, 300, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Different angle triples can describe one rotation, so the quaternions are compared
        // instead. Abs is needed because q and -q are the same rotation, with a dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject(_host.Engine, "a");
        var b = new SceneObject(_host.Engine, "b", a);
        // b already sits under a, so this move would close a loop in the hierarchy; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
