using System.Numerics;

namespace Tessarin;

/// <summary>
/// The exchange in the air: both fighters are here, and the one named by the round's next blow
/// strikes it, 0.1 s apart. The round's last blow, or one that ends the enemy's health, sends the
/// striker to land and the struck fighter to land or to fall.
/// </summary>
public sealed class FightAttakState : BaseState
{
    private float _attackTime;

    public FightAttakState(CockControl cock, int seed) : base(cock, (uint)CockState.FightAttak, seed) { }

    protected override void Enter(IState? prevState, object[]? ags)
    {
        _attackTime = Randomf.Range(0f, 0.2f);
        cock.SetAnimatorTrigger("Attack");
    }

    public override void OnUpdate()
    {
        if (cock.Controller is not { } control || control.attackRounds.Count == 0) return;
        var round = control.attackRounds[0];
        if (round.AttackDatas is not { Count: > 0 } blows || blows[0].attackId != cock.Id) return;
        _attackTime -= Step;
        if (_attackTime > 0) return;

        cock.PlaySound(string.Format(CockfightPaths.HitSound, Randomf.value < 0.5f ? "" : "2"));
        cock.PlaySound(CockfightPaths.StrikeSound);
        Logger.Log(Name + "： Attack");
        control.ShakeCamera(0.02f, 0f);

        var blow = blows[0];
        var enemy = Enemy;
        enemy.HP -= blow.damage;
        blows.RemoveAt(0);

        string effect;
        if (enemy.HP > 0 && blows.Count > 0) effect = CockfightPaths.HitEffect;
        else
        {
            if (blows.Count == 0) control.NextAttackRound();
            ChangeState(CockState.FightLand, new object[2]);
            bool lands = Randomf.value <= 0.4f && enemy.HP > 0;
            enemy.StateMachine.ChangeState(lands ? CockState.FightLand : CockState.FightHitFall, new object[2]);
            effect = CockfightPaths.FinalHitEffect;
        }
        control.SpawnEffect(effect, 1.6f, enemy.model ?? enemy.Transform);
        _attackTime = 0.1f;
    }
}
