using Microsoft.Data.Sqlite;

namespace Orvenkit.DevServer.Game.Sample;

public sealed partial class PlayerStore
{
    /// <summary>
    /// Takes a bet, pays <paramref name="payout"/> and writes the game's record in one transaction:
    /// all of it or none. The record's insert gets $id, $bet, $coins (the balance after) and $now;
    /// <paramref name="bindRecord"/> adds the game's own values. Refused (nothing changes, the balance
    /// as it stands) when the coins do not cover the bet; null when there is no such player.
    /// </summary>
    private (bool Accepted, long Coins)? SettleBet(long id, long bet, long payout, string insertRecord,
        Action<SqliteParameterCollection> bindRecord, DateTimeOffset now)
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
            using var read = Command(connection, "SELECT coins FROM players WHERE id = $id;");
            read.Parameters.AddWithValue("$id", id);
            return read.ExecuteScalar() is long balance ? (false, balance) : null;
        }
        using var record = Command(connection, insertRecord);
        record.Parameters.AddWithValue("$id", id);
        record.Parameters.AddWithValue("$bet", bet);
        record.Parameters.AddWithValue("$coins", coins);
        record.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        bindRecord(record.Parameters);
        record.ExecuteNonQuery();
        transaction.Commit();
        return (true, coins);
    }
}
