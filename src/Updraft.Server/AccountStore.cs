/*
 * Keeps player accounts in a SQLite table and mirrors each id, nickname and score in an in-memory
 * index, which alone answers the leaderboard, place and count queries. Open connects, prepares the
 * schema, fills the index and only then hands out the store. Register, Update and UpdateScore run
 * their statement first and touch the index after it has returned, so a statement that throws
 * leaves the index as it was. A token leaves in clear only from Register; the table holds its
 * digest, and FindByToken hashes what it is given to search by that.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Updraft.Server;

/// <summary>
/// The accounts in one SQLite file, for a single server. The leaderboard is served from a <see cref="RankIndex"/>
/// loaded at opening and kept up to date with every write, so a place costs no scan of the table.
/// </summary>
public sealed class AccountStore : IAccountStore
{
    const int SchemaVersion = 1;

    readonly SqliteConnection connection;
    readonly RankIndex ranks = new();

    AccountStore(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public string Path { get; private init; } = "";

    /// <summary>Opens the database, creating it and its directory when missing. A file that is not ours is left untouched.</summary>
    public static AccountStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            var directory = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            // Without pooling, disposing the connection closes the file instead of keeping its
            // handle open for reuse.
            var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            var store = new AccountStore(connection) { Path = full };
            // Must come before LoadRanks, whose SELECT needs the accounts table that a new file
            // lacks.
            store.Migrate();
            store.LoadRanks();
            return store;
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Still null when the failure came earlier, for example while creating the directory.
            connection?.Dispose();
            throw new AccountStoreException($"cannot open the accounts database {full}: {error.Message}", error);
        }
    }

    void Migrate()
    {
        // SQLite reports 0 for a file whose version was never set, which covers a newly created
        // one.
        var version = Scalar<long>("PRAGMA user_version;");
        // Checked before the statements below, so a newer file is refused before its journal mode
        // or schema is touched.
        if (version > SchemaVersion)
            throw new InvalidDataException($"it was written by a newer server (schema {version})");
        // WAL mode is remembered in the file, but the two settings after it last only as long as
        // the connection, so they run at every opening.
        Execute("PRAGMA journal_mode = WAL;");
        Execute("PRAGMA synchronous = NORMAL;");
        // What a checkpoint leaves of the log file is cut back to this size.
        Execute("PRAGMA journal_size_limit = 4194304;");
        if (version == 0)
        {
            // Table, index and version number commit together. If a step fails, the version stays
            // 0 and the next opening starts over.
            using var transaction = connection.BeginTransaction();
            Execute("""
                CREATE TABLE IF NOT EXISTS accounts (
                    id INTEGER PRIMARY KEY,
                    nickname TEXT NOT NULL,
                    total_score INTEGER NOT NULL,
                    token_sha256 BLOB NOT NULL UNIQUE,
                    created_at TEXT NOT NULL,
                    seen_at TEXT NOT NULL
                );
                """);
            Execute("CREATE INDEX IF NOT EXISTS accounts_by_rank ON accounts (total_score DESC, id);");
            Execute("PRAGMA user_version = 1;");
            transaction.Commit();
        }
    }

    void LoadRanks()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, nickname, total_score FROM accounts;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            ranks.Set(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    public (Account Account, string Token) Register(string nickname, int total_score)
    {
        // 32 random bytes give 64 lowercase hex characters.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (nickname, total_score, token_sha256, created_at, seen_at)
            VALUES ($nickname, $score, $digest, $now, $now)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$nickname", nickname);
        command.Parameters.AddWithValue("$score", total_score);
        command.Parameters.AddWithValue("$digest", Digest(token));
        command.Parameters.AddWithValue("$now", Now());
        // RETURNING hands back the id SQLite chose, within the insert itself; the index needs it.
        var id = (long)command.ExecuteScalar()!;
        ranks.Set(id, nickname, total_score);
        return (new Account(id, nickname, total_score), token);
    }

    public Account? FindByToken(string token)
    {
        var digest = Digest(token);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, nickname, total_score, token_sha256 FROM accounts WHERE token_sha256 = $digest;";
        command.Parameters.AddWithValue("$digest", digest);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // The index lookup only ever sees digests; the final comparison is constant-time all the same.
        var stored = (byte[])reader.GetValue(3);
        if (!CryptographicOperations.FixedTimeEquals(stored, digest))
            return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    /// <summary>
    /// A null score is sent as NULL, and COALESCE then keeps the stored one: with 120 stored, null
    /// leaves 120, while 90 overwrites it although it is lower.
    /// </summary>
    public Account Update(long id, string nickname, int? total_score)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET nickname = $nickname, total_score = COALESCE($score, total_score), seen_at = $now
            WHERE id = $id RETURNING total_score;
            """;
        command.Parameters.AddWithValue("$nickname", nickname);
        command.Parameters.AddWithValue("$score", total_score is { } score ? score : DBNull.Value);
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$id", id);
        // The score is read back because, after a null, only the table knows it. SQLite returns a
        // 64-bit integer, hence the conversion.
        var stored = Convert.ToInt32(command.ExecuteScalar()!);
        ranks.Set(id, nickname, stored);
        return new Account(id, nickname, stored);
    }

    public void UpdateScore(long id, int total_score)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET total_score = $score, seen_at = $now WHERE id = $id RETURNING nickname;";
        command.Parameters.AddWithValue("$score", total_score);
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$id", id);
        // An unknown id updates no row and returns null, so the index gains no entry for it. The
        // nickname is fetched because the index stores it beside the score.
        if (command.ExecuteScalar() is string nickname)
            ranks.Set(id, nickname, total_score);
    }

    public IReadOnlyList<Account> Top(int count) => ranks.Top(count);

    /// <summary>
    /// Ranks by the score inside the given account, not by a fresh read, so an account object held
    /// since before a score change is placed by its old score.
    /// </summary>
    public int PlaceOf(Account account) => ranks.PlaceOf(account.Id, account.TotalScore);

    public int Count() => ranks.Count;

    /// <summary>One server owns a SQLite file: there are no other instances.</summary>
    public int OthersOnline(int online, TimeSpan live) => 0;

    /// <summary>Writes the log back into the database and truncates it, so it never grows past a burst of writes.</summary>
    public void Maintain() => Execute("PRAGMA wal_checkpoint(TRUNCATE);");

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Hashes the token's text, not the bytes the hex stands for, so the same token in capitals
    /// would not match.
    /// </summary>
    static byte[] Digest(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>
    /// The round-trip format in UTC has a fixed width, so these texts sort in time order.
    /// </summary>
    static string Now() => DateTime.UtcNow.ToString("O");

    void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The cast unboxes, so T must be exactly the type the provider returns: long for an integer,
    /// since int would throw.
    /// </summary>
    T Scalar<T>(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }
}
