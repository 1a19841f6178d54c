using Npgsql;

namespace Updraft.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests may use: UPDRAFT_TEST_POSTGRES holds its connection string (without the password,
/// which comes from UPDRAFT_DB_PASSWORD as it would for the game server), and UPDRAFT_TEST_POSTGRES_CTL a command
/// taking stop or start. .ci/run sets both up for its run; without them the PostgreSQL tests skip.
/// </summary>
public static class Postgres
{
    public const string NotThere = "no PostgreSQL for the tests: UPDRAFT_TEST_POSTGRES is not set (.ci/run starts one)";

    public static string? Server => Environment.GetEnvironmentVariable("UPDRAFT_TEST_POSTGRES") is { Length: > 0 } text ? text : null;

    public static string? Control => Environment.GetEnvironmentVariable("UPDRAFT_TEST_POSTGRES_CTL") is { Length: > 0 } text ? text : null;

    public static string? Password => Environment.GetEnvironmentVariable("UPDRAFT_DB_PASSWORD");

    public static NpgsqlConnection Connect()
    {
        var builder = new NpgsqlConnectionStringBuilder(Server) { Password = Password };
        var connection = new NpgsqlConnection(builder.ConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs the control command with stop or start and waits for it.</summary>
    public static async Task ControlAsync(string what)
    {
        using var process = System.Diagnostics.Process.Start(Control!, what);
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
    }
}

/// <summary>A fact that needs the tests' PostgreSQL server; it skips, saying why, when there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute(bool needsControl = false)
    {
        if (Postgres.Server is null)
            Skip = Postgres.NotThere;
        else if (needsControl && Postgres.Control is null)
            Skip = "the tests' PostgreSQL server cannot be stopped and started: UPDRAFT_TEST_POSTGRES_CTL is not set";
    }
}

/// <summary>The "postgres" row of a theory over both stores; it skips, saying why, when there is no server.</summary>
public sealed class PostgresRowAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresRowAttribute()
    {
        if (Postgres.Server is null)
            Skip = Postgres.NotThere;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A schema of its own in the tests' database, dropped with everything in it at the end.</summary>
public sealed class PostgresSchema : IDisposable
{
    public PostgresSchema()
    {
        Name = "t_" + Guid.NewGuid().ToString("N");
        using var connection = Postgres.Connect();
        using var command = new NpgsqlCommand($"CREATE SCHEMA {Name};", connection);
        command.ExecuteNonQuery();
        ConnectionString = Postgres.Server + $";Search Path={Name}";
    }

    public string Name { get; }

    /// <summary>What --db is given: the connection string, no password, the schema as the search path.</summary>
    public string ConnectionString { get; }

    public void Dispose()
    {
        try
        {
            using var connection = Postgres.Connect();
            using var command = new NpgsqlCommand($"DROP SCHEMA {Name} CASCADE;", connection);
            command.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
            // A stopped server drops nothing; its cluster is thrown away after the run.
        }
    }
}

/// <summary>Where a store under test keeps its accounts: a SQLite file in a temporary folder, or a PostgreSQL schema.</summary>
public sealed class StorePlace : IDisposable
{
    readonly TemporaryDirectory? directory;
    readonly PostgresSchema? schema;

    public StorePlace(string engine)
    {
        if (engine == "postgres")
        {
            schema = new PostgresSchema();
            Db = schema.ConnectionString;
        }
        else
        {
            directory = new TemporaryDirectory();
            Db = Path.Combine(directory.Path, "server.db");
        }
    }

    /// <summary>The --db value.</summary>
    public string Db { get; }

    public IAccountStore Open() => ConnectionText.IsPostgres(Db) ? PostgresAccountStore.Open(Db) : AccountStore.Open(Db);

    public void Dispose()
    {
        schema?.Dispose();
        directory?.Dispose();
    }
}
