/*
 * Checks the enter and exit reports of 2D triggers, and the Theme10_Pointer that depends on them.
 * The tests move objects by hand and then call Fixed, as overlaps are found in the fixed step; a
 * Recorder on the box writes down what it hears. In the pointer test a peg touches the pointer,
 * the wheel's further turning bends it, and the peg's leaving lets it spring back.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Engine.Physics2D;
using Orvenkit.Engine.Tweening;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class TriggerPointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component, ITriggerHandler2D
    {
        public readonly List<string> Heard = new();
        public void OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Heard.Add("exit " + other.Name);
    }

    private SceneObject Thing(string name, Vector3 at)
    {
        var o = new SceneObject(_host.Engine, name);
        o.Transform.Position = at;
        return o;
    }

    private void Fixed(int n = 1)
    {
        for (int i = 0; i < n; i++) _host.Step(_host.Engine.Time.FixedDeltaTime);
    }

    /// <summary>
    /// The cases fit a box of side 1 and a circle of radius 0.5, which touch below a distance of 1
    /// along an axis. In the last case the nearest corner is (0.5, 0.5), about 0.57 from the
    /// circle's centre, so they stay apart although their bounding boxes overlap.
    /// </summary>
    public static TheoryData<bool, Vector3, bool> Shapes => new()
    {
        { false, new Vector3(0.9f, 0, 0), true },
        { false, new Vector3(1.1f, 0, 0), false },
        { true, new Vector3(0.95f, 0, 0), true },
        { true, new Vector3(0.9f, 0.9f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_of_boxes_and_circles(bool circle, Vector3 at, bool touches)
    {
        var box = Thing("Box", Vector3.Zero);
        box.AddComponent<BoxCollider2D>();
        var rec = box.AddComponent<Recorder>();
        var other = Thing("Other", at);
        if (circle) other.AddComponent<CircleCollider2D>();
        else other.AddComponent<BoxCollider2D>();
        Fixed();
        Assert.Equal(touches ? new[] { "enter Other" } : Array.Empty<string>(), rec.Heard);
    }

    [Fact]
    public void Entering_leaving_and_vanishing_are_each_heard_once()
    {
        var box = Thing("Box", Vector3.Zero);
        // Turned by 45 degrees, the box reaches 0.71 along X. The peg at 0.65 with radius 0.1
        // would miss an unturned box, which ends at 0.5.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        box.AddComponent<BoxCollider2D>();
        var rec = box.AddComponent<Recorder>();
        var peg = Thing("Peg", new Vector3(3, 0, 0));
        peg.AddComponent<CircleCollider2D>().Radius = 0.1f;
        Fixed();
        peg.Transform.Position = new Vector3(0.65f, 0, 0);
        // Several steps in the same place show that a lasting overlap is reported only once.
        Fixed(3);
        peg.Transform.Position = new Vector3(3, 0, 0);
        Fixed(3);
        peg.Transform.Position = Vector3.Zero;
        Fixed();
        // Switching the peg off inside the box must count as leaving.
        peg.SetActive(false);
        Fixed();
        Assert.Equal(new[] { "enter Peg", "exit Peg", "enter Peg", "exit Peg" }, rec.Heard);
    }

    [Fact]
    public void The_pointer_bends_with_the_wheel_through_zero_and_springs_back()
    {
        TweenEngine.Of(_host.Engine);
        var wheel = Thing("Wheel", Vector3.Zero);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        var peg = Thing(Theme10_Pointer.PegName, new Vector3(5, 0, 0));
        peg.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var pointerObject = Thing("Pointer", new Vector3(0, 2, 0));
        pointerObject.AddComponent<BoxCollider2D>();
        var pointer = pointerObject.AddComponent<Theme10_Pointer>();
        pointer.wheel = wheel.Transform;

        peg.Transform.Position = new Vector3(0, 2, 0);
        Fixed();
        Assert.True(pointer.enterCollision);
        // The wheel's angle at contact is kept, and the bend is measured from it, not from zero.
        Assert.Equal(350f, pointer.wheelRotation.Z, 2);
        // The wheel turns on by 20 degrees, through 0: the pointer is pushed back by 20, read in 0 to 360.
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        _host.Step();
        Assert.Equal(340f, pointerObject.Transform.LocalEulerAngles.Z, 1);

        peg.Transform.Position = new Vector3(5, 0, 0);
        Fixed();
        Assert.False(pointer.enterCollision);
        _host.StepSeconds(0.3f);
        float z = pointerObject.Transform.LocalEulerAngles.Z;
        // A pointer almost at rest may read just above 0 or just below 360, so both ends count.
        Assert.True(z < 0.5f || z > 359.5f, $"pointer at {z}");
    }
}
