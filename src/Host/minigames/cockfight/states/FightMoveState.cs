/*
 * Carries one fighter from SeekState to FightJumpState with a single tween. The distance is
 * checked on each tween update, because the enemy may still be wandering and the gap can close
 * early. The jump also follows when the tween completes, whatever the gap is then.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

/// <summary>Running at the enemy until the two are closer than 2; then the jump.</summary>
public sealed class FightMoveState : BaseState
{
    public const float JumpDistance = 2f;
    private SceneObject? _runEffect;

    public FightMoveState(CockControl cock, int seed) : base(cock, (uint)CockState.FightMove, seed) { }

    private bool Close() => Vector3.Distance(Body.Position, Enemy.Transform.Position) < JumpDistance;

    protected override void Enter(IState? prevState, object[]? ags)
    {
        LookAtEnemy();
        var v = Enemy.Transform.LocalPosition - Body.LocalPosition;
        // Stops 2 short of the enemy: a gap of 5 gives a run of 3.
        v -= VectorMath.Normalized(v) * 2f;
        v *= Randomf.Range(1f, 1f);
        // Returns after the change, so that no effect or run starts for a state already left.
        if (Close())
        {
            ChangeState(CockState.FightJump);
            return;
        }
        cock.Speed = cock.runSpeed;
        _runEffect = cock.Assets.LoadAndInstance(CockfightPaths.RunEffect, Body);
        if (_runEffect is not null) _runEffect.Transform.LocalRotation = Quaternion.Identity;
        var entry = Now;
        float duration = cock.runSpeed > 1e-6f ? v.Length() / cock.runSpeed : 0f;
        Body.MoveAdditive(v, duration, local: true).SetEase(Ease.InQuad)
            .OnUpdate(() =>
            {
                if (StillCurrent(entry) && Close()) ChangeState(CockState.FightJump);
            })
            .OnComplete(() =>
            {
                // The update callback may already have started the jump.
                if (!StillCurrent(entry)) return;
                cock.Speed = 0;
                ChangeState(CockState.FightJump);
            });
    }

    public override void OnLeave(IState? nextState, object[]? ags)
    {
        if (_runEffect is { } effect)
        {
            // The field is cleared and the local captured, so the delayed removal cannot hit a
            // later run's effect.
            _runEffect = null;
            FightTweens.After(cock.Engine, 0.1f, () => effect.Destroy());
        }
        StopTweens();
    }
}
