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
    public SpinSettlement? SettleSpin(long id, long bet, long win, string stops, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var pay = Command(connection, """
            UPDATE players SET coins = coins - $bet + $win
            WHERE id = $id AND coins >= $bet
            RETURNING coins;
            """);
        pay.Parameters.AddWithValue("$bet", bet);
        pay.Parameters.AddWithValue("$win", win);
        pay.Parameters.AddWithValue("$id", id);
        if (pay.ExecuteScalar() is not long coins)
        {
            // Nothing was changed: say why with the balance as it stands.
            using var read = Command(connection, "SELECT coins FROM players WHERE id = $id;");
            read.Parameters.AddWithValue("$id", id);
            return read.ExecuteScalar() is long balance ? new SpinSettlement(false, balance) : null;
        }
        using var record = Command(connection, """
            INSERT INTO slot_spins (player_id, bet, win, stops, coins_after, created_ms)
            VALUES ($id, $bet, $win, $stops, $coins, $now);
            """);
        record.Parameters.AddWithValue("$id", id);
        record.Parameters.AddWithValue("$bet", bet);
        record.Parameters.AddWithValue("$win", win);
        record.Parameters.AddWithValue("$stops", stops);
        record.Parameters.AddWithValue("$coins", coins);
        record.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        record.ExecuteNonQuery();
        transaction.Commit();
        return new SpinSettlement(true, coins);
    }
}

/// <summary>The outcome of settling a spin: taken and paid, or refused for want of coins; the balance after.</summary>
public sealed record SpinSettlement(bool Settled, long Coins);
