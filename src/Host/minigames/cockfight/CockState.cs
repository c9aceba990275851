namespace Tessarin;

/// <summary>The fighters' state ids; the state machine uses these numbers.</summary>
public enum CockState : uint
{
    Idle = 0,
    Seek = 1,
    Fight = 2,
    FightAgainst = 3,
    FightMove = 4,
    FightJump = 5,
    FightAttak = 6,
    FightHitFall = 7,
    EndAttack = 8,
    Death = 9,
    FightLand = 10,
    FightHit = 11,
    Win = 12,
}
