/*
 * Used by the striker after a round's last or deciding blow, and by a struck fighter that keeps
 * its feet. One sequence hops to a spot near by and, about 1.6 s after entry, picks the next
 * state.
 */
using System.Numerics;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>Landing on its feet a little to one side, then back to waiting (or standing, when the enemy is dead).</summary>
public sealed class FightLandState : BaseState
{
    public FightLandState(CockControl cock, int seed) : base(cock, (uint)CockState.FightLand, seed) { }

    protected override void Enter(IState? prevState, object[]? ags)
    {
        Logger.Log(Name + "： FightEnd");
        float r = Randomf.Range(-0.7f, 0.7f);
        // Pushes r away from zero, so 0.3 becomes 1 and -0.3 becomes -1; a negative r lands
        // behind.
        r += MathF.Sign(r) * 0.7f;
        int a = Randomf.Range(20, 40);
        var own = Body.LocalPosition;
        var target = own + VectorMath.TurnAboutUp(LocalForward(), MathF.Sign(r) * a) * r;
        // Mirrors the step about the fighter's own place when it would leave the ring.
        if (Level(target) > SeekState.RingRadius) target = 2f * own - target;
        target.Y = 0;

        StopTweens();
        Model.LocalRotateTo(Vector3.Zero, 0.4f).OnFightClock();
        var entry = Now;
        NewSequence()
            .AppendInterval(0.2f)
            .Append(Body.LocalJumpTo(target, 0.5f, 1, 0.4f).OnStart(() => cock.SetAnimatorTrigger("Land")))
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                if (StillCurrent(entry)) ChangeState(Enemy.HP > 0 ? CockState.Seek : CockState.Idle);
            });
    }

    public override void OnLeave(IState? nextState, object[]? ags) => StopTweens();
}
