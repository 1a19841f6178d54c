using System.Text.RegularExpressions;
using Npgsql;

namespace Updraft.Server;

/// <summary>
/// What --db names: a SQLite file, or a PostgreSQL connection string, either as a URI (postgres://user@host/db) or
/// in the key=value form (Host=...;Database=...). Descriptions made here for logs never carry the password.
/// </summary>
public static partial class ConnectionText
{
    [GeneratedRegex(@"(^|;)\s*(host|server)\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex HostKey();

    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || HostKey().IsMatch(db);

    /// <summary>The connection string's settings; a URI is turned into them. A malformed one throws an <see cref="AccountStoreException"/>.</summary>
    public static NpgsqlConnectionStringBuilder ForPostgres(string db)
    {
        try
        {
            if (!db.Contains("://", StringComparison.Ordinal))
                return new NpgsqlConnectionStringBuilder(db);
            var uri = new Uri(db);
            var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
            var database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
            if (database.Length > 0)
                builder.Database = database;
            if (uri.UserInfo.Length > 0)
            {
                var parts = uri.UserInfo.Split(':', 2);
                builder.Username = Uri.UnescapeDataString(parts[0]);
                if (parts.Length > 1)
                    builder.Password = Uri.UnescapeDataString(parts[1]);
            }
            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var (key, value) = pair.Split('=', 2) is [var k, var v] ? (k, v) : (pair, "");
                builder[Uri.UnescapeDataString(key) is "sslmode" ? "SSL Mode" : Uri.UnescapeDataString(key)] = Uri.UnescapeDataString(value);
            }
            return builder;
        }
        catch (Exception error) when (error is ArgumentException or UriFormatException or FormatException or KeyNotFoundException)
        {
            // The message of a parse error may quote the text, and with it a password: give only its kind.
            throw new AccountStoreException("the PostgreSQL connection string for --db cannot be read (check its keys and values)", error);
        }
    }

    /// <summary>Database, host, port and user: enough for an operator to see which one, and no secret.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder builder) =>
        $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host}:{builder.Port}" + (builder.Username is { } user ? $" as {user}" : "");

    /// <summary>A message with the password, should a library have quoted it, blotted out.</summary>
    public static string Scrub(string message, string? password) =>
        string.IsNullOrEmpty(password) ? message : message.Replace(password, "***", StringComparison.Ordinal);
}
