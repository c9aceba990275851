using System.Numerics;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// The two fighters leap into each other. The leader (entered without arguments) picks the meeting
/// point and its jump time and draws the enemy in as the answer (entered with both); the answer
/// waits so that both arrive at the same moment, meeting in the air.
/// </summary>
public sealed class FightJumpState : BaseState
{
    public const float MinJumpTime = 0.4f;
    public const float MaxJumpTime = 0.8f;
    private double _lastEntered;

    public FightJumpState(CockControl cock, int seed) : base(cock, (uint)CockState.FightJump, seed) { }

    /// <summary>When this jump lands, in seconds after its entry; for tests and the trace.</summary>
    public float LandsAfter { get; private set; }
    public float JumpTime { get; private set; }

    protected override void Enter(IState? prevState, object[]? ags)
    {
        LookAtEnemy();
        double now = cock.Engine.Time.FixedTime;
        Logger.Log(Name + ": " + (float)(now - _lastEntered));
        _lastEntered = now;

        Vector3 meet;
        float duration, delay;
        bool leader = ags is not [Vector3, float given] || !float.IsFinite(given);
        if (leader)
        {
            Logger.Log(Name + "： FightJump1");
            var d = Enemy.Transform.LocalPosition - Body.LocalPosition;
            float len = d.Length();
            var p = VectorMath.Normalized(d) * Randomf.Range(0.5f * len, len + 1f);
            duration = Math.Clamp(p.Length() / 5f, MinJumpTime, MaxJumpTime);
            meet = p + Body.Position;
            Enemy.StateMachine.ChangeState(CockState.FightJump, new object[] { meet, duration });
            delay = 0.1f;
        }
        else
        {
            Logger.Log(Name + "： FightJump2");
            meet = (Vector3)ags![0];
            float leaderTime = (float)ags[1];
            duration = Math.Clamp((meet - Body.Position).Length() / 5f, MathF.Min(MinJumpTime, leaderTime), leaderTime);
            delay = leaderTime - duration + 0.1f;
        }
        JumpTime = duration;
        LandsAfter = delay + duration;

        var q = new Vector3(meet.X, 0, meet.Z);
        var forward = Body.TransformDirection(Vector3.UnitZ);
        float side = VectorMath.Sign(Vector3.Dot(forward, q - Body.Position));
        q += side * VectorMath.Normalized(Body.Position - q) * 0.4f;
        float h = leader ? Randomf.Range(1.2f, 1.4f) : Randomf.Range(1.0f, 1.2f);
        var landing = new Vector3(q.X, h, q.Z);

        var entry = Now;
        float lands = delay + duration;
        NewSequence()
            .Insert(delay, Body.JumpTo(landing, 0.5f, 1, duration).SetEase(Ease.InSine))
            .InsertCallback(MathF.Max(0f, delay - 0.2f), () => cock.SetAnimatorTrigger("Jump"))
            .InsertCallback(lands, () =>
            {
                if (StillCurrent(entry)) ChangeState(CockState.FightAttak);
            })
            .InsertCallback(lands, () =>
            {
                Model.LookAt(new Vector3(meet.X, 1.7f, meet.Z), 0.1f).OnFightClock();
                Body.MoveAdditive(LocalForward() * 0.2f, 0.5f, local: true).SetEase(Ease.Linear);
                Body.MoveAdditive(new Vector3(0, -h, 0), 1f, local: true).SetEase(Ease.InSine);
            });
    }
}
