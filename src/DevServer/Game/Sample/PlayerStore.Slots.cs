namespace Orvenkit.DevServer.Game.Sample;

public sealed partial class PlayerStore
{
    private const string SlotsSchema = """
        CREATE TABLE IF NOT EXISTS slot_spins (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            bet INTEGER NOT NULL,
            win INTEGER NOT NULL,
            stops TEXT NOT NULL,
            coins_after INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Takes the bet, pays the win and records the spin, all or nothing. Refused (nothing changes)
    /// when the balance does not cover the bet; null when there is no such player.
    /// </summary>
    public SpinSettlement? SettleSpin(long id, long bet, long win, string stops, DateTimeOffset now) =>
        SettleBet(id, bet, win, """
            INSERT INTO slot_spins (player_id, bet, win, stops, coins_after, created_ms)
            VALUES ($id, $bet, $win, $stops, $coins, $now);
            """, p =>
            {
                p.AddWithValue("$win", win);
                p.AddWithValue("$stops", stops);
            }, now) is { } settled ? new SpinSettlement(settled.Accepted, settled.Coins) : null;
}

/// <summary>The outcome of settling a spin: taken and paid, or refused for want of coins; the balance after.</summary>
public sealed record SpinSettlement(bool Settled, long Coins);
