/*
 * Moves an object along a curve to a target and reports its progress, and keeps another object on
 * an aim. Trace stores both ends, resets the flight and sets _flying; each FixedUpdate then
 * recomputes the aim point, turns towards it, speeds up and steps forward. Arrival, a lost end or
 * the time limit leads to End, which reports 0 and hides or destroys the object. TestFollow is
 * independent of the flight and copies its aim's position on each Update.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// Flies this object from a start to a destination on a bowed, accelerating path: it heads for an
/// aim point lifted off the destination, turning slowly at first and faster as it nears. It reports
/// "about to arrive" (1) once and "flight over" (0) at the end.
/// </summary>
public sealed class TargetTrace : Component
{
    /// <summary>A flight still going after this long (scaled seconds) is ended with a log.</summary>
    public static float MaxFlightSeconds { get; set; } = 30f;

    public float startSpeed { get; set; } = 5f;
    /// <summary>
    /// Growth per fixed step, not per second: at 1.02 the speed is about 2.7 times higher after 50
    /// steps. It also scales the turning.
    /// </summary>
    public float aSpeed { get; set; } = 1.02f;
    public float minNotifyDis { get; set; } = 0.12f;
    public float minDestroyDis { get; set; } = 0.1f;
    public float minAngleFactor { get; set; } = 0.005f;
    public float heightFactor { get; set; } = 0.3f;
    public Action<int>? onFinish { get; set; }
    public Transform? startTF { get; set; }
    public Transform? animTF { get; set; }
    public float mPointDis { get; set; }
    public float mStartSpeed { get; set; }
    public SceneObject? mTargetGO { get; set; }
    public Vector3 mTargetPos { get; set; }
    /// <summary>
    /// Side to which the path bows: 1 lifts the aim point above a destination whose world Y is
    /// below 0, -1 puts it under any other.
    /// </summary>
    public int mDirect { get; set; } = 1;
    /// <summary>
    /// True once code 1 has gone out in this flight, which keeps it from being sent twice.
    /// </summary>
    public bool mIsCallBack { get; set; }
    public bool mIsAutoDestroy { get; set; }
    public Vector3 mDisVec { get; set; }
    public Vector3 mTarget { get; set; }
    public float mShadowDis { get; set; }
    public float t { get; set; }
    public float a { get; set; } = 1.02f;

    private bool _flying;
    private float _flown;

    static TargetTrace() => SlotsEvents.Register();

    protected override void OnCreate() => mTargetGO ??= new SceneObject(Engine, "targetGO");

    /// <summary>
    /// Starts or restarts a flight. With a missing or dead end it still sets _flying, so the next
    /// FixedUpdate ends the flight and listeners get their 0. A startSpeed of 5 becomes 0.5 units
    /// per second.
    /// </summary>
    public void Trace(Transform? _startTF, Transform? _animTF, bool isAutoDestroy)
    {
        startTF = _startTF;
        animTF = _animTF;
        mIsAutoDestroy = isAutoDestroy;
        mStartSpeed = startSpeed / 10f;
        mIsCallBack = false;
        a = aSpeed;
        _flown = 0f;
        _flying = true;
        if (_startTF is { IsAlive: true } s && _animTF is { IsAlive: true } d)
        {
            mPointDis = Vector3.Distance(s.Position, d.Position);
            Transform.Position = s.Position;
            Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            mDirect = d.Position.Y < 0 ? 1 : -1;
        }
        SceneObject.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        if (!_flying) return;
        // An end destroyed during the flight finishes it with code 0 alone, without the arrival
        // code 1.
        if (startTF is not { IsAlive: true } start || animTF is not { IsAlive: true } dest) { End(); return; }
        var here = Transform.Position;
        var goal = dest.Position;
        // Already there: both reports, no move.
        if (Vector3.Distance(here, goal) <= minDestroyDis) { Arrive(); return; }

        // Measured from the start's Z plane, so the bow's own depth does not count as distance
        // left to fly.
        mDisVec = new Vector3(here.X, here.Y, start.Position.Z);
        mShadowDis = Vector3.Distance(mDisVec, goal);
        // The lift shrinks with the distance left. At distance 10, factor 0.3 and mDirect 1 the
        // aim lies 6 above the goal at world Z -3; at distance 1 it is 0.6 above at Z -0.3.
        mTargetPos = new Vector3(goal.X, goal.Y + mShadowDis * mDirect * heightFactor * 2f, -mShadowDis * heightFactor);
        if (mTargetGO is { IsAlive: true } aim) aim.Transform.Position = mTargetPos;
        mTarget = VectorMath.Normalized(mTargetPos - here);

        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        if (mTarget != Vector3.Zero && forward != mTarget)
        {
            // Part of the way covered, 0 at the start and near 1 at the goal. With a of 1.02, t
            // begins at 0.005 * 1.02 * 3 = 0.0153 and is 1.53 halfway.
            float share = mPointDis > 0 ? (mPointDis - mShadowDis) / mPointDis : 1f;
            t = Math.Max(minAngleFactor, share) * a * 3f;
            forward = VectorMath.Normalized(VectorMath.Slerp(forward, mTarget, t));
            if (forward != Vector3.Zero) Transform.Rotation = Rotations.LookRotation(forward);
        }
        float dt = Engine.Time.FixedDeltaTime;
        mStartSpeed *= a;
        var next = here + forward * mStartSpeed * dt;
        Transform.Position = next;

        // The whole step counts, so a fast flight cannot pass over its destination.
        float d = SegmentDistance(here, next, goal);
        if (d <= minNotifyDis) Announce();
        if (d <= minDestroyDis) { Arrive(); return; }
        _flown += dt;
        if (_flown >= MaxFlightSeconds)
        {
            Logger.Error($"TargetTrace {Name}: no arrival after {MaxFlightSeconds} s; the flight is ended");
            End();
        }
    }

    private void Arrive()
    {
        // Sends code 1 first if it is still due, so an arrival always reports 1 before 0.
        Announce();
        End();
    }

    private void Announce()
    {
        if (mIsCallBack) return;
        mIsCallBack = true;
        Report(1);
    }

    private void End()
    {
        _flying = false;
        Report(0);
        // A listener may have destroyed this object during the report.
        if (!IsAlive) return;
        SceneObject.SetActive(false);
        if (mIsAutoDestroy) SceneObject.Destroy();
    }

    private void Report(int code)
    {
        // A throwing listener is only logged, so End still hides or destroys the object.
        try { onFinish?.Invoke(code); }
        catch (Exception e) { Logger.Error("TargetTrace.onFinish: " + e); }
    }

    protected override void OnDestroy()
    {
        // The aim object is separate from this one and would otherwise outlive it.
        if (mTargetGO is { IsAlive: true } aim) aim.Destroy();
    }

    /// <summary>
    /// Shortest distance from the point to the segment, with k clamped to its ends. A step from
    /// (0,0,0) to (2,0,0) passes (1,0.05,0) with k 0.5 and distance 0.05, though both ends are
    /// about 1 away. A step of no length measures from its start.
    /// </summary>
    private static float SegmentDistance(Vector3 from, Vector3 to, Vector3 point)
    {
        var seg = to - from;
        float len2 = seg.LengthSquared();
        float k = len2 > 0 ? Math.Clamp(Vector3.Dot(point - from, seg) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(from + seg * k, point);
    }
}

/// <summary>Keeps this object on its aim, optionally offset in the aim's parent space.</summary>
public sealed class TestFollow : Component
{
    public Transform? m_aim { get; set; }
    public Vector3 m_offset { get; set; }
    public Vector3 transformLocalPos { get; set; }

    public Transform? aim
    {
        get => m_aim;
        set
        {
            m_aim = value;
            // Moves at once instead of waiting for the next Update; a changed offset does wait for
            // it.
            Follow();
        }
    }

    public Vector3 offset
    {
        get => m_offset;
        set => m_offset = value;
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (m_aim is not { IsAlive: true } aimed) return;
        if (m_offset == Vector3.Zero) { Transform.Position = aimed.Position; return; }
        // The offset runs along the axes of the aim's parent, so the aim's own rotation does not
        // turn it.
        transformLocalPos = aimed.LocalPosition + m_offset;
        // An aim at the top of the scene has no parent space: its world position takes the offset.
        Transform.Position = aimed.Parent is { } parent ? parent.TransformPoint(transformLocalPos) : aimed.Position + m_offset;
    }
}
