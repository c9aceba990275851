namespace Orvenkit.DevServer.Game.Sample;

/// <summary>A settled cockfight bet: the balance afterwards, or refused (coins unchanged) when the player held less than the bet.</summary>
public sealed record CockfightSettlement(bool Accepted, long Coins);

public sealed partial class PlayerStore
{
    // Every fight the table settled, so the coins can be traced back to their fights.
    private const string CockfightSchema = """
        CREATE TABLE IF NOT EXISTS cockfights (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            bet INTEGER NOT NULL,
            side INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            win INTEGER NOT NULL,
            payout INTEGER NOT NULL,
            coins_after INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Takes the bet, pays the payout and records the fight in one transaction: either all of it
    /// happens or none. Null when there is no such player.
    /// </summary>
    public CockfightSettlement? SettleCockfight(long id, long bet, int side, CockfightBattle battle, long payout, DateTimeOffset now) =>
        SettleBet(id, bet, payout, """
            INSERT INTO cockfights (player_id, bet, side, seed, win, payout, coins_after, created_ms)
            VALUES ($id, $bet, $side, $seed, $win, $payout, $coins, $now);
            """, p =>
            {
                p.AddWithValue("$side", side);
                p.AddWithValue("$seed", battle.Seed);
                p.AddWithValue("$win", battle.Win);
                p.AddWithValue("$payout", payout);
            }, now) is { } settled ? new CockfightSettlement(settled.Accepted, settled.Coins) : null;
}
