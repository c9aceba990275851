namespace Orvenkit.DevServer.Game.Sample;

/// <summary>A guest as the database keeps it.</summary>
public sealed record Player(long Id, string Nickname, long Coins);

/// <summary>The outcome of a bonus claim: granted, or refused because the day's bonus was taken.</summary>
public sealed record BonusClaim(bool Granted, long Coins, long LastBonusDay);
