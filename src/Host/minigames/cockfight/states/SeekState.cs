/*
 * Two things run side by side here. NextStep and Walk form a chain of tweens, each of which starts
 * the next step on completion, while OnUpdate turns the body and watches the plan's first round.
 * Leaving the state stops the tweens, and the entry check ends the chain. Both fighters must be in
 * this state before either can start the run.
 */
using System.Numerics;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>
/// Waiting and wandering round the ring, turned towards the enemy, until the plan's next round is
/// due; then, drawn at random and only while the enemy also waits, the run at the enemy begins.
/// </summary>
public sealed class SeekState : BaseState
{
    public const float RingRadius = 5.5f;

    public SeekState(CockControl cock, int seed) : base(cock, (uint)CockState.Seek, seed) { }

    protected override void Enter(IState? prevState, object[]? ags) => NextStep(Now);

    private void NextStep(Entry entry)
    {
        if (!StillCurrent(entry)) return;
        if (Randomf.value < 0.5f)
        {
            Walk(entry);
            return;
        }
        cock.Speed = 0;
        float wait = Randomf.Range(0.5f, 1f);
        // A move by zero serves as the timer for the pause.
        Body.MoveAdditive(Vector3.Zero, wait, local: false).OnComplete(() => NextStep(entry));
    }

    private void Walk(Entry entry)
    {
        if (Randomf.value < 0.3f)
        {
            string which = Randomf.value < 0.5f ? "1" : "2";
            cock.PlaySound(string.Format(CockfightPaths.CockSound, which));
        }
        var own = Body.Position;
        var d = Enemy.Transform.Position - own;
        // Keeps a straight approach at least 2 from the enemy: at distance 4, r is at most 2. A
        // negative r steps away.
        float r = Randomf.Range(-1f, MathF.Min(3f, d.Length() - 2f));
        int a = Randomf.Range(-60, 60);
        var v = VectorMath.TurnAboutUp(VectorMath.Normalized(d), a) * r;
        var local = Body.LocalPosition;
        // Tries the opposite step first; if that leaves the ring too, the walk ends 3 from the
        // centre.
        if (Level(local + v) > RingRadius)
        {
            v = -v;
            r = -r;
            if (Level(local + v) > RingRadius) v = VectorMath.Normalized(local + v) * 3f - local;
        }
        v.Y = 0;
        // Speed carries the sign of r, negative when backing away, so the duration uses its
        // absolute value.
        cock.Speed = (cock.IsDisabled ? cock.disabledSpeed : cock.walkSpeed) * VectorMath.Sign(r);
        float speed = MathF.Abs(cock.Speed);
        float duration = speed > 1e-6f ? v.Length() / speed : 0f;
        Body.MoveAdditive(v, duration, local: false).SetEase(Ease.InOutFlash).OnComplete(() =>
        {
            if (!StillCurrent(entry)) return;
            cock.Speed = 0;
            NextStep(entry);
        });
        Body.LookAt(Enemy.Transform.Position, 0.2f).SetDelay(0.1f).OnFightClock();
    }

    public override void OnUpdate()
    {
        var towards = Enemy.Transform.Position - Body.Position;
        if (towards.LengthSquared() > 1e-10f)
            Body.Rotation = Quaternion.Lerp(Body.Rotation, Rotations.LookRotation(towards), Math.Clamp(3f * Step, 0f, 1f));
        if (cock.Controller is not { } control || control.attackRounds.Count == 0) return;
        float start = control.attackRounds[0].time;
        if (control.playTime < start) return;
        // Drawn again on each update once the round is due. After one fighter leaves for the run,
        // the other fails this check and stays.
        if (Randomf.value < 0.5f && Enemy.StateMachine.IsInState((uint)CockState.Seek))
        {
            Logger.Warning(control.playTime + " || " + start);
            ChangeState(CockState.FightMove);
        }
    }

    public override void OnLeave(IState? nextState, object[]? ags) => StopTweens();
}
