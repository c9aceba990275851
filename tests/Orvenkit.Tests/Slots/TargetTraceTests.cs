/*
 * Flies an object to a destination with TargetTrace, and has TestFollow hold another object at its
 * aim. Flight builds both end points, starts the trace and gathers the numbers from onFinish in
 * _reports: 1 announces the arrival, 0 the end. Flights advance by fixed steps, so FixedSteps runs
 * the host by exactly that length. xUnit makes a new instance for each test, so the host and the
 * reports start fresh.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;
using Tessarin;

namespace Orvenkit.Tests.Slots;

public sealed class TargetTraceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _reports = new();

    public void Dispose() => _host.Dispose();

    private SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(_host.Engine, name);
        o.Transform.Position = at;
        return o;
    }

    private TargetTrace Flight(Vector3 from, Vector3 to, bool autoDestroy = false)
    {
        var coin = Point("Coin", Vector3.Zero).AddComponent<TargetTrace>();
        // Set before Trace, so that no report can come ahead of the listener.
        coin.onFinish = _reports.Add;
        coin.Trace(Point("Start", from).Transform, Point("Dest", to).Transform, autoDestroy);
        return coin;
    }

    private void FixedSteps(int n)
    {
        float step = _host.Engine.Time.FixedDeltaTime;
        for (int i = 0; i < n; i++) _host.Step(step);
    }

    [Fact]
    public void The_speed_starts_at_half_and_grows_two_percent_a_step()
    {
        var coin = Flight(new Vector3(0, 2, 0), new Vector3(4, -3, 0));
        Assert.Equal(0.5f, coin.mStartSpeed);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, coin.Transform.LocalRotation).Z, 4);
        FixedSteps(1);
        Assert.Equal(0.51f, coin.mStartSpeed, 5);
        FixedSteps(9);
        // Ten steps in all: 0.5 * 1.02^10 is about 0.61.
        Assert.Equal(0.5f * MathF.Pow(1.02f, 10), coin.mStartSpeed, 4);
        Assert.Equal(1, coin.mDirect);
        Assert.True(coin.mTargetPos.Y > -3f, "a destination below 0 lifts the aim point");
    }

    [Fact]
    public void A_flight_announces_its_arrival_once_then_ends_and_cleans_up()
    {
        var coin = Flight(new Vector3(0, 2, 0), new Vector3(4, 3, 0), autoDestroy: true);
        Assert.Equal(-1, coin.mDirect);
        // Kept now, because the coin is gone after the flight; the helper object it aims at must
        // be destroyed along with it.
        var aim = coin.mTargetGO!;
        Assert.True(_host.StepUntil(() => _reports.Contains(0), 3000, _host.Engine.Time.FixedDeltaTime));
        Assert.Equal(new[] { 1, 0 }, _reports);
        Assert.False(coin.IsAlive);
        Assert.False(aim.IsAlive);
    }

    [Fact]
    public void Starting_at_the_destination_reports_both_at_once_without_moving()
    {
        var coin = Flight(new Vector3(1, 1, 0), new Vector3(1, 1, 0));
        FixedSteps(1);
        Assert.Equal(new[] { 1, 0 }, _reports);
        Assert.Equal(new Vector3(1, 1, 0), coin.Transform.Position);
        // Without autoDestroy the finished coin is only switched off, not destroyed.
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_vanished_destination_ends_the_flight()
    {
        var coin = Flight(new Vector3(0, 2, 0), new Vector3(4, -3, 0));
        FixedSteps(2);
        coin.animTF!.SceneObject.Destroy();
        FixedSteps(2);
        // Only the end is reported, since the coin never arrived.
        Assert.Equal(new[] { 0 }, _reports);
    }

    [Fact]
    public void A_flight_that_never_arrives_is_ended_with_a_log()
    {
        float saved = TargetTrace.MaxFlightSeconds;
        TargetTrace.MaxFlightSeconds = 1f;
        try
        {
            using var log = new LogCapture(quiet: true);
            var coin = Flight(new Vector3(0, 2, 0), new Vector3(4, -3, 0));
            // A distance is never below 0, so -1 can never be reached and only the time limit ends
            // the flight. The 60 steps must last longer than that 1 s.
            coin.minNotifyDis = coin.minDestroyDis = -1f;
            FixedSteps(60);
            Assert.Equal(new[] { 0 }, _reports);
            Assert.True(log.Has(EngineLogKind.Error, "no arrival after 1 s"));
        }
        finally { TargetTrace.MaxFlightSeconds = saved; }
    }

    [Fact]
    public void Following_takes_the_aim_with_its_offset()
    {
        var parent = Point("Parent", new Vector3(10, 0, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var aimed = Point("Aim", Vector3.Zero);
        aimed.Transform.SetParent(parent.Transform, false);
        aimed.Transform.LocalPosition = new Vector3(1, 1, 0);
        var follower = Point("Follower", Vector3.Zero).AddComponent<TestFollow>();

        // Setting aim moves the follower at once, without a step: 10 + 2 * 1 = 12.
        follower.aim = aimed.Transform;
        Assert.Equal(new Vector3(12, 2, 0), follower.Transform.Position);
        // The offset is added in the space of the aim's parent, so its scale counts: 10 + 2 * (1 +
        // 1) = 14. It takes effect with the next step. An aim without a parent just adds it, 5 + 1
        // = 6.
        follower.offset = new Vector3(1, 0, 0);
        _host.Step();
        Assert.Equal(new Vector3(14, 2, 0), follower.Transform.Position);

        var top = Point("Top", new Vector3(5, 5, 0));
        follower.aim = top.Transform;
        Assert.Equal(new Vector3(6, 5, 0), follower.Transform.Position);
    }
}
