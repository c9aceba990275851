using Microsoft.Data.Sqlite;

namespace Orvenkit.DevServer.Game.Sample;

/// <summary>
/// The players in a SQLite file. Every statement is parameterised, and each change of coins is a
/// single UPDATE that also checks its condition, so concurrent requests never lose a grant.
/// Connections are pooled; dispose to close them and release the file.
/// </summary>
public sealed partial class PlayerStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            token_hash BLOB NOT NULL UNIQUE,
            device_id TEXT NOT NULL,
            nickname TEXT NOT NULL,
            coins INTEGER NOT NULL,
            last_bonus_day INTEGER,
            created_ms INTEGER NOT NULL
        );
        """;

    private readonly string _connectionString;

    public PlayerStore(string file)
    {
        File = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        // Readers do not wait for a writer.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, Schema);
        Execute(connection, SlotsSchema);
        Execute(connection, CockfightSchema);
    }

    public string File { get; }

    /// <summary>A new guest holding the token of this hash, or null when the database already holds <paramref name="maxPlayers"/>.</summary>
    public Player? Create(byte[] tokenHash, string deviceId, long coins, int maxPlayers, DateTimeOffset now)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var insert = Command(connection, """
            INSERT INTO players (token_hash, device_id, nickname, coins, created_ms)
            SELECT $hash, $device, '', $coins, $now
            WHERE (SELECT COUNT(*) FROM players) < $max
            RETURNING id;
            """);
        insert.Parameters.AddWithValue("$hash", tokenHash);
        insert.Parameters.AddWithValue("$device", deviceId);
        insert.Parameters.AddWithValue("$coins", coins);
        insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("$max", maxPlayers);
        if (insert.ExecuteScalar() is not long id) return null;
        string nickname = "Guest" + id;
        using var name = Command(connection, "UPDATE players SET nickname = $nickname WHERE id = $id;");
        name.Parameters.AddWithValue("$nickname", nickname);
        name.Parameters.AddWithValue("$id", id);
        name.ExecuteNonQuery();
        transaction.Commit();
        return new Player(id, nickname, coins);
    }

    public Player? FindByToken(byte[] tokenHash) => FindWhere("token_hash = $key", tokenHash);

    public Player? Find(long id) => FindWhere("id = $key", id);

    /// <summary>
    /// Adds <paramref name="amount"/> unless the player already had a bonus on <paramref name="day"/> or
    /// later; null when there is no such player.
    /// </summary>
    public BonusClaim? ClaimBonus(long id, long amount, long day)
    {
        using var connection = Open();
        using var claim = Command(connection, """
            UPDATE players SET coins = coins + $amount, last_bonus_day = $day
            WHERE id = $id AND (last_bonus_day IS NULL OR last_bonus_day < $day)
            RETURNING coins;
            """);
        claim.Parameters.AddWithValue("$amount", amount);
        claim.Parameters.AddWithValue("$day", day);
        claim.Parameters.AddWithValue("$id", id);
        if (claim.ExecuteScalar() is long coins) return new BonusClaim(true, coins, day);

        using var read = Command(connection, "SELECT coins, last_bonus_day FROM players WHERE id = $id;");
        read.Parameters.AddWithValue("$id", id);
        using var row = read.ExecuteReader();
        if (!row.Read()) return null;
        return new BonusClaim(false, row.GetInt64(0), row.IsDBNull(1) ? day : row.GetInt64(1));
    }

    private Player? FindWhere(string condition, object key)
    {
        using var connection = Open();
        // The condition is one of this class's own texts; the value is a parameter.
        using var find = Command(connection, "SELECT id, nickname, coins FROM players WHERE " + condition + ";");
        find.Parameters.AddWithValue("$key", key);
        using var row = find.ExecuteReader();
        return row.Read() ? new Player(row.GetInt64(0), row.GetString(1), row.GetInt64(2)) : null;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Writers wait for each other inside SQLite, in steps of a few milliseconds; the
        // provider's own retry after a busy error sleeps far longer.
        Execute(connection, "PRAGMA busy_timeout = 10000;");
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
