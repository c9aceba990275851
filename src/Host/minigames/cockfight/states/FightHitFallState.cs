/*
 * Plays the fall of a struck fighter as one sequence that ends about 1.5 s after entry (0.1 + 0.2
 * + 1.2). Health is read only at that end, so a beaten fighter still goes through the whole fall
 * before Death.
 */
using System.Numerics;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>Knocked back: a short hop backwards, a heavy landing, then up again, or dead when no health is left.</summary>
public sealed class FightHitFallState : BaseState
{
    public const float KnockBackRadius = 5.8f;

    public FightHitFallState(CockControl cock, int seed) : base(cock, (uint)CockState.FightHitFall, seed) { }

    protected override void Enter(IState? prevState, object[]? ags)
    {
        Logger.Log(Name + "： HitFall");
        int a = Randomf.Range(-45, 45);
        int b = Randomf.Range(-1, -3);
        // A negative b turns the facing direction into a step backwards, up to 45 degrees off
        // line.
        var target = Body.LocalPosition + VectorMath.TurnAboutUp(LocalForward(), a) * b;
        target.Y = 0;
        // Pulls a target outside the ring back to its edge, keeping the direction from the centre.
        if (Level(target) > KnockBackRadius) target = VectorMath.Normalized(target) * KnockBackRadius;

        StopTweens();
        Model.LocalRotateTo(Vector3.Zero, 0.4f).OnFightClock();
        // Remembers this entry, so the closing callback does nothing once the state has been left.
        var entry = Now;
        NewSequence()
            .AppendInterval(0.1f)
            .Append(Body.LocalJumpTo(target, 0.7f, 1, 0.2f).SetEase(Ease.InQuad)
                .OnStart(() => cock.SetAnimatorTrigger("HitFall"))
                .OnComplete(() =>
                {
                    if (cock.Controller is not { } control) return;
                    control.SpawnEffectAt(CockfightPaths.HitFallLandEffect, 1.75f, Body.Position);
                    cock.PlaySound(CockfightPaths.CheerSound);
                    control.ShakeCamera(0.1f, 0.15f);
                }))
            .AppendInterval(1.2f)
            .AppendCallback(() =>
            {
                if (StillCurrent(entry)) ChangeState(cock.HP <= 0 ? CockState.Death : CockState.Seek);
            });
    }

    public override void OnLeave(IState? nextState, object[]? ags) => StopTweens();
}
