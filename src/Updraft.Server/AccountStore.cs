using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Updraft.Server;

/// <summary>A player's account as the server knows it.</summary>
public sealed record Account(long Id, string Nickname, int TotalScore);

/// <summary>A failure to open or use the accounts database, with a text an operator can act on.</summary>
public sealed class AccountStoreException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Accounts and the leaderboard in SQLite. A token is 256 random bits handed to the client once; the database keeps
/// only its SHA-256 digest, so a copy of the file logs nobody in.
/// </summary>
public sealed class AccountStore : IDisposable
{
    const int SchemaVersion = 1;

    readonly SqliteConnection connection;

    AccountStore(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public string Path { get; private init; } = "";

    /// <summary>Opens the database, creating it and its directory when missing. A file that is not ours is left untouched.</summary>
    public static AccountStore Open(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            string? directory = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            var builder = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            var store = new AccountStore(connection) { Path = full };
            store.Migrate();
            return store;
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            connection?.Dispose();
            throw new AccountStoreException($"cannot open the accounts database {full}: {error.Message}", error);
        }
    }

    void Migrate()
    {
        long version = Scalar<long>("PRAGMA user_version;");
        if (version > SchemaVersion)
        {
            throw new InvalidDataException($"it was written by a newer server (schema {version})");
        }
        Execute("PRAGMA journal_mode = WAL;");
        Execute("PRAGMA synchronous = NORMAL;");
        if (version == 0)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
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

    /// <summary>Creates an account and returns it with its token, which exists nowhere else once the caller has sent it.</summary>
    public (Account Account, string Token) Register(string nickname, int totalScore)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (nickname, total_score, token_sha256, created_at, seen_at)
            VALUES ($nickname, $score, $digest, $now, $now)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$nickname", nickname);
        command.Parameters.AddWithValue("$score", totalScore);
        command.Parameters.AddWithValue("$digest", Digest(token));
        command.Parameters.AddWithValue("$now", Now());
        long id = (long)command.ExecuteScalar()!;
        return (new Account(id, nickname, totalScore), token);
    }

    /// <summary>The account whose token this is, or null. Unknown and malformed tokens alike find nothing.</summary>
    public Account? FindByToken(string token)
    {
        byte[] digest = Digest(token);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT id, nickname, total_score, token_sha256 FROM accounts WHERE token_sha256 = $digest;";
        command.Parameters.AddWithValue("$digest", digest);
        using SqliteDataReader reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // The index lookup only ever sees digests; the final comparison is constant-time all the same.
        byte[] stored = (byte[])reader.GetValue(3);
        if (!CryptographicOperations.FixedTimeEquals(stored, digest))
            return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    /// <summary>Takes the nickname and total score the game reports at log-in.</summary>
    public Account Update(long id, string nickname, int totalScore)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET nickname = $nickname, total_score = $score, seen_at = $now WHERE id = $id;";
        command.Parameters.AddWithValue("$nickname", nickname);
        command.Parameters.AddWithValue("$score", totalScore);
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
        return new Account(id, nickname, totalScore);
    }

    public void UpdateScore(long id, int totalScore)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET total_score = $score, seen_at = $now WHERE id = $id;";
        command.Parameters.AddWithValue("$score", totalScore);
        command.Parameters.AddWithValue("$now", Now());
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>The best <paramref name="count"/> accounts by total score; equal scores rank the older account first.</summary>
    public IReadOnlyList<Account> Top(int count)
    {
        var top = new List<Account>();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT id, nickname, total_score FROM accounts ORDER BY total_score DESC, id LIMIT $count;";
        command.Parameters.AddWithValue("$count", count);
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
            top.Add(new Account(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2)));
        return top;
    }

    /// <summary>The account's place counted from 0, in the order of <see cref="Top"/>.</summary>
    public int PlaceOf(Account account)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT COUNT(*) FROM accounts
            WHERE total_score > $score OR (total_score = $score AND id < $id);
            """;
        command.Parameters.AddWithValue("$score", account.TotalScore);
        command.Parameters.AddWithValue("$id", account.Id);
        return (int)(long)command.ExecuteScalar()!;
    }

    public int Count()
    {
        return (int)Scalar<long>("SELECT COUNT(*) FROM accounts;");
    }

    public void Dispose()
    {
        connection.Dispose();
    }

    static byte[] Digest(string token)
    {
        return SHA256.HashData(Encoding.ASCII.GetBytes(token));
    }

    static string Now()
    {
        return DateTime.UtcNow.ToString("O");
    }

    void Execute(string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    T Scalar<T>(string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }
}
