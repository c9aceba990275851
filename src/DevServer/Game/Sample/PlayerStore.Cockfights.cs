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
    public CockfightSettlement? SettleCockfight(long id, long bet, int side, CockfightBattle battle, long payout, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var settle = Command(connection, """
            UPDATE players SET coins = coins - $bet + $payout
            WHERE id = $id AND coins >= $bet
            RETURNING coins;
            """);
        settle.Parameters.AddWithValue("$bet", bet);
        settle.Parameters.AddWithValue("$payout", payout);
        settle.Parameters.AddWithValue("$id", id);
        if (settle.ExecuteScalar() is not long coins)
        {
            transaction.Rollback();
            return Find(id) is { } player ? new CockfightSettlement(false, player.Coins) : null;
        }
        using var record = Command(connection, """
            INSERT INTO cockfights (player_id, bet, side, seed, win, payout, coins_after, created_ms)
            VALUES ($id, $bet, $side, $seed, $win, $payout, $coins, $now);
            """);
        record.Parameters.AddWithValue("$id", id);
        record.Parameters.AddWithValue("$bet", bet);
        record.Parameters.AddWithValue("$side", side);
        record.Parameters.AddWithValue("$seed", battle.Seed);
        record.Parameters.AddWithValue("$win", battle.Win);
        record.Parameters.AddWithValue("$payout", payout);
        record.Parameters.AddWithValue("$coins", coins);
        record.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        record.ExecuteNonQuery();
        transaction.Commit();
        return new CockfightSettlement(true, coins);
    }
}
