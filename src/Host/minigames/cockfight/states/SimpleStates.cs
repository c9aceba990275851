namespace Tessarin;

/// <summary>Standing: the animator's "Idle" is set while in it.</summary>
public sealed class IdleState : BaseState
{
    public IdleState(CockControl cock, int seed) : base(cock, (uint)CockState.Idle, seed) { }

    protected override void Enter(IState? prevState, object[]? ags)
    {
        cock.SetAnimatorBool("Idle", true);
        cock.Speed = 0;
    }

    public override void OnLeave(IState? nextState, object[]? ags) => cock.SetAnimatorBool("Idle", false);
}

/// <summary>Down for good.</summary>
public sealed class DeathState : BaseState
{
    public DeathState(CockControl cock, int seed) : base(cock, (uint)CockState.Death, seed) { }

    protected override void Enter(IState? prevState, object[]? ags) => cock.SetAnimatorTrigger("Death");
}

/// <summary>Registered with the others; no change of state leads here.</summary>
public sealed class FightAgainstState : BaseState
{
    public FightAgainstState(CockControl cock, int seed) : base(cock, (uint)CockState.FightAgainst, seed) { }
}

/// <summary>Registered with the others; no change of state leads here.</summary>
public sealed class FightHitState : BaseState
{
    public FightHitState(CockControl cock, int seed) : base(cock, (uint)CockState.FightHit, seed) { }
}
