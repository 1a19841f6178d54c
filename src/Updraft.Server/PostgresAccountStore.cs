using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Updraft.Server;

/// <summary>
/// The accounts in PostgreSQL, shared by every server instance pointed at the same database. Each instance keeps
/// the leaderboard in a <see cref="RankIndex"/> of its own and, before each read, takes in every account changed
/// since: each write takes a number from one sequence while holding a database-wide lock, so the numbers are
/// committed in order and a reader that has seen number n has seen everything before it. Each instance also
/// records how many players it holds, with the time, so the online count can be summed over the live ones.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore
{
    const int SchemaVersion = 1;
    // Advisory lock keys: one for migrations, one that orders the writes.
    const long MigrationLock = 0x5550_4452_4146_5401;
    const long WriteLock = 0x5550_4452_4146_5402;

    readonly NpgsqlDataSource source;
    readonly RankIndex ranks = new();
    readonly Guid instance = Guid.NewGuid();
    long seenChange;

    PostgresAccountStore(NpgsqlDataSource source, string path)
    {
        this.source = source;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Connects, creates or migrates the schema and loads the leaderboard. A password comes from the connection
    /// string, or else from UPDRAFT_DB_PASSWORD or PGPASSWORD; it is never part of a message.
    /// </summary>
    public static PostgresAccountStore Open(string connection)
    {
        var builder = ConnectionText.ForPostgres(connection);
        builder.Password ??= Environment.GetEnvironmentVariable("UPDRAFT_DB_PASSWORD") ?? Environment.GetEnvironmentVariable("PGPASSWORD");
        var path = ConnectionText.Describe(builder);
        NpgsqlDataSource? source = null;
        try
        {
            source = NpgsqlDataSource.Create(builder.ConnectionString);
            var store = new PostgresAccountStore(source, path);
            store.Migrate();
            store.Sync();
            return store;
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException or InvalidDataException or ArgumentException)
        {
            source?.Dispose();
            throw new AccountStoreException($"cannot open the accounts database {path}: {ConnectionText.Scrub(error.Message, builder.Password)}", error);
        }
    }

    void Migrate()
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Two instances starting together: the second waits here and then finds the work done.
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS updraft_schema (version integer NOT NULL);");
        using var read = new NpgsqlCommand("SELECT max(version) FROM updraft_schema;", connection, transaction);
        var version = read.ExecuteScalar() is int found ? found : 0;
        if (version > SchemaVersion)
            throw new InvalidDataException($"it was written by a newer server (schema {version})");
        if (version == 0)
        {
            Execute(connection, transaction, """
                CREATE SEQUENCE account_changes;
                CREATE TABLE accounts (
                    id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                    nickname text NOT NULL,
                    total_score integer NOT NULL,
                    token_sha256 bytea NOT NULL UNIQUE,
                    created_at timestamptz NOT NULL DEFAULT now(),
                    seen_at timestamptz NOT NULL DEFAULT now(),
                    changed bigint NOT NULL
                );
                CREATE INDEX accounts_by_change ON accounts (changed);
                CREATE TABLE instances (
                    id uuid PRIMARY KEY,
                    online integer NOT NULL,
                    beat_at timestamptz NOT NULL
                );
                INSERT INTO updraft_schema (version) VALUES (1);
                """);
        }
        transaction.Commit();
    }

    /// <summary>Takes in every account written (by any instance) since the last look.</summary>
    void Sync()
    {
        using var connection = source.OpenConnection();
        using var command = new NpgsqlCommand(
            "SELECT id, nickname, total_score, changed FROM accounts WHERE changed > @seen ORDER BY changed;", connection);
        command.Parameters.AddWithValue("seen", seenChange);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            ranks.Set(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
            seenChange = reader.GetInt64(3);
        }
    }

    /// <summary>Runs one write under the lock that orders the changes, and commits it.</summary>
    T Write<T>(string sql, Action<NpgsqlParameterCollection> parameters, Func<NpgsqlDataReader, T> result)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({WriteLock});");
        T value;
        using (var command = new NpgsqlCommand(sql, connection, transaction))
        {
            parameters(command.Parameters);
            using var reader = command.ExecuteReader();
            value = result(reader);
        }
        transaction.Commit();
        return value;
    }

    public (Account Account, string Token) Register(string nickname, int totalScore)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var id = Write("""
            INSERT INTO accounts (nickname, total_score, token_sha256, changed)
            VALUES (@nickname, @score, @digest, nextval('account_changes')) RETURNING id;
            """, p =>
            {
                p.AddWithValue("nickname", nickname);
                p.AddWithValue("score", totalScore);
                p.AddWithValue("digest", Digest(token));
            }, reader => reader.Read() ? reader.GetInt64(0) : throw new InvalidDataException("no id for the new account"));
        ranks.Set(id, nickname, totalScore);
        return (new Account(id, nickname, totalScore), token);
    }

    public Account? FindByToken(string token)
    {
        var digest = Digest(token);
        using var connection = source.OpenConnection();
        using var command = new NpgsqlCommand("SELECT id, nickname, total_score, token_sha256 FROM accounts WHERE token_sha256 = @digest;", connection);
        command.Parameters.AddWithValue("digest", digest);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        // The index lookup only ever sees digests; the final comparison is constant-time all the same.
        if (!CryptographicOperations.FixedTimeEquals((byte[])reader.GetValue(3), digest))
            return null;
        return new Account(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    public Account Update(long id, string nickname, int? totalScore)
    {
        var stored = Write("""
            UPDATE accounts SET nickname = @nickname, total_score = GREATEST(total_score, COALESCE(@score, total_score)), seen_at = now(),
                changed = nextval('account_changes')
            WHERE id = @id RETURNING total_score;
            """, p =>
            {
                p.AddWithValue("nickname", nickname);
                p.Add(new NpgsqlParameter<int?>("score", totalScore) { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Integer });
                p.AddWithValue("id", id);
            }, reader => reader.Read() ? reader.GetInt32(0) : throw new InvalidDataException($"no account {id}"));
        ranks.Set(id, nickname, stored);
        return new Account(id, nickname, stored);
    }

    public void UpdateScore(long id, int totalScore)
    {
        var nickname = Write("""
            UPDATE accounts SET total_score = GREATEST(total_score, @score), seen_at = now(), changed = nextval('account_changes')
            WHERE id = @id RETURNING nickname, total_score;
            """, p =>
            {
                p.AddWithValue("score", totalScore);
                p.AddWithValue("id", id);
            }, reader => reader.Read() ? (reader.GetString(0), reader.GetInt32(1)) : ((string, int)?)null);
        if (nickname is { } stored)
            ranks.Set(id, stored.Item1, stored.Item2);
    }

    public DateTime SeenAt(long id)
    {
        using var connection = source.OpenConnection();
        using var command = new NpgsqlCommand("SELECT seen_at FROM accounts WHERE id = @id;", connection);
        command.Parameters.AddWithValue("id", id);
        return command.ExecuteScalar() is DateTime seen ? DateTime.SpecifyKind(seen, DateTimeKind.Utc) : DateTime.UtcNow;
    }

    public bool IsNameShared(string nickname) => ranks.IsNameShared(nickname);

    public IReadOnlyList<Account> Top(int count)
    {
        Sync();
        return ranks.Top(count);
    }

    public int PlaceOf(Account account)
    {
        Sync();
        return ranks.PlaceOf(account.Id, ranks.Find(account.Id)?.TotalScore ?? account.TotalScore);
    }

    public int Count()
    {
        Sync();
        return ranks.Count;
    }

    public void Maintain()
    {
        // PostgreSQL keeps its own log; there is nothing to write back.
    }

    /// <summary>
    /// Records this instance's count with the database's clock, forgets instances silent for a minute, and returns
    /// the players of the other instances that beat within the last <paramref name="live"/>.
    /// </summary>
    public int OthersOnline(int online, TimeSpan live)
    {
        using var connection = source.OpenConnection();
        using (var beat = new NpgsqlCommand("""
            INSERT INTO instances (id, online, beat_at) VALUES (@id, @online, now())
            ON CONFLICT (id) DO UPDATE SET online = excluded.online, beat_at = excluded.beat_at;
            """, connection))
        {
            beat.Parameters.AddWithValue("id", instance);
            beat.Parameters.AddWithValue("online", online);
            beat.ExecuteNonQuery();
        }
        using (var forget = new NpgsqlCommand("DELETE FROM instances WHERE beat_at < now() - interval '1 minute';", connection))
            forget.ExecuteNonQuery();
        using var sum = new NpgsqlCommand(
            "SELECT COALESCE(sum(online), 0)::integer FROM instances WHERE id <> @id AND beat_at > now() - @live;", connection);
        sum.Parameters.AddWithValue("id", instance);
        sum.Parameters.AddWithValue("live", live);
        return (int)sum.ExecuteScalar()!;
    }

    public void Dispose()
    {
        try
        {
            using var connection = source.OpenConnection();
            using var command = new NpgsqlCommand("DELETE FROM instances WHERE id = @id;", connection);
            command.Parameters.AddWithValue("id", instance);
            command.ExecuteNonQuery();
        }
        catch (Exception error) when (error is NpgsqlException or InvalidOperationException)
        {
            // The others stop counting this instance within seconds anyway.
        }
        source.Dispose();
    }

    static byte[] Digest(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }
}
