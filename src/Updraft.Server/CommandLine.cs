/*
 * Turns the command-line arguments into a ServerOptions value, or into a request for help or a
 * one-line error. The flags array drives both public members: Usage prints it, and Parse hands its
 * options to System.CommandLine and then folds the values given into a fresh ServerOptions, in the
 * order of the array. A flag pairs a function from text to a typed value with one that copies the
 * options with that value set. Parsers report bad text by throwing, the Flag constructor's
 * callback turns that into an error on the parse result, and Parse returns the first one it meets.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Updraft.Server;

/// <summary>
/// The server's flags, one declaration each: its name, what it means, its default and how it lands in
/// <see cref="ServerOptions"/>. A flag it does not know, a missing value or a bad one is an error of one line.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Must stay above flags: static initializers run in textual order, and the descriptions below
    /// read these values while the array is built.
    /// </summary>
    static readonly ServerOptions defaults = new();

    /// <summary>
    /// The order here is the order of the usage text and decides which of several bad values is
    /// reported. Sizes given in MiB become bytes by a shift of 20 bits, after widening to long:
    /// 4096 &lt;&lt; 20 is 4294967296, more than an int holds. The descriptions shift the default
    /// back by the same 20 bits, so both directions must change together.
    /// </summary>
    static readonly IFlag[] flags =
    [
        new Flag<IPAddress>("--bind", "ADDRESS", $"address to listen on for TCP and UDP, IPv4 or IPv6 (default {defaults.BindAddress}; :: for every interface of both families, 0.0.0.0 for IPv4 only)",
            text => IPAddress.TryParse(text, out var address) ? address : throw new FormatException("is not an IP address"),
            (o, v) => o with { BindAddress = v }),
        new Flag<int>("--port", "N", $"port for both TCP and UDP (default {defaults.Port}; 0 picks a free one, named in the log)",
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                ? port : throw new FormatException("is not a port number from 0 to 65535"),
            (o, v) => o with { Port = v }),
        new Flag<string>("--db", "FILE|URL", "accounts database: a SQLite file (default $XDG_DATA_HOME/updraft-server/server.db), or a PostgreSQL connection string (postgres://user@host/db or Host=...;Database=...) shared by several instances; its password from UPDRAFT_DB_PASSWORD",
            text => string.IsNullOrWhiteSpace(text) ? throw new MissingValueException("a file name") : text,
            (o, v) => o with { DatabasePath = v }),
        new Flag<IReadOnlyList<int>>("--levels", "LIST",
            $"session levels, handed out in turn; each must exist in the game as Level_N_MP (default {string.Join(",", defaults.Levels)})",
            ParseLevels,
            (o, v) => o with { Levels = v }),
        new Flag<int>("--max-connections", "N", $"logged-in connections held at once, one per account; more log-ins are refused (default {defaults.MaxConnections})",
            text => Count(text, 1), (o, v) => o with { MaxConnections = v }),
        new Flag<int>("--max-pending", "N", $"connections not yet logged in, held besides those; when full the oldest makes room (default {defaults.MaxPendingConnections})",
            text => Count(text, 1), (o, v) => o with { MaxPendingConnections = v }),
        new Flag<int>("--max-per-address", "N", $"connections held at once from one IP address (default {defaults.MaxConnectionsPerAddress})",
            text => Count(text, 1), (o, v) => o with { MaxConnectionsPerAddress = v }),
        new Flag<int>("--max-per-network", "N", $"connections held at once from one /24 (IPv4) or /64 (IPv6) network (default {defaults.MaxConnectionsPerNetwork})",
            text => Count(text, 1), (o, v) => o with { MaxConnectionsPerNetwork = v }),
        new Flag<int>("--max-pending-per-network", "N", $"connections not yet logged in from one network (default {defaults.MaxPendingPerNetwork})",
            text => Count(text, 1), (o, v) => o with { MaxPendingPerNetwork = v }),
        new Flag<int>("--new-accounts-per-address", "N",
            $"accounts one IP address may create in a burst, then one more every {defaults.RegistrationInterval.TotalSeconds:0} s (default {defaults.RegistrationBurst})",
            text => Count(text, 1), (o, v) => o with { RegistrationBurst = v }),
        new Flag<int>("--new-accounts-per-network", "N", $"accounts one network may create a minute (default {defaults.NewAccountsPerNetworkPerMinute})",
            text => Count(text, 1), (o, v) => o with { NewAccountsPerNetworkPerMinute = v }),
        new Flag<int>("--new-accounts-per-minute", "N", $"accounts created a minute in all (default {defaults.NewAccountsPerMinute})",
            text => Count(text, 1), (o, v) => o with { NewAccountsPerMinute = v }),
        new Flag<int>("--max-score", "N", $"the highest total score the levels can yield; a higher one is refused (default {defaults.MaxTotalScore})",
            text => Count(text, 0), (o, v) => o with { MaxTotalScore = v }),
        new Flag<int>("--max-level-score", "N", $"the most one level can add to a total score at once (default {defaults.MaxLevelScore})",
            text => Count(text, 0), (o, v) => o with { MaxLevelScore = v }),
        new Flag<string>("--levels-dir", "DIR", "the session levels' files (Level_N_MP.json, templates/), by which races are judged (default: levels/ beside the server)",
            text => string.IsNullOrWhiteSpace(text) ? throw new MissingValueException("a folder") : text,
            (o, v) => o with { LevelsDirectory = v }),
        new Flag<int>("--send-budget-mb", "N", $"MiB waiting to be sent to all games together; over it a game over its share is closed (default {defaults.SendBudgetBytes >> 20})",
            text => Count(text, 1), (o, v) => o with { SendBudgetBytes = (long)v << 20 }),
        new Flag<int>("--max-wal-mb", "N", $"MiB the database's write-ahead log may reach before it is written back at once (default {defaults.MaxWalBytes >> 20})",
            text => Count(text, 1), (o, v) => o with { MaxWalBytes = (long)v << 20 }),
        new Flag<TimeSpan>("--drain", "S", $"seconds the races running at SIGTERM may take to end (default {defaults.DrainTimeout.TotalSeconds:0})",
            text => TimeSpan.FromSeconds(Count(text, 0)), (o, v) => o with { DrainTimeout = v }),
        new Flag<string>("--log-file", "FILE", "also write the log to FILE, rotated to FILE.1 when it is full (default: standard error only)",
            text => string.IsNullOrWhiteSpace(text) ? throw new MissingValueException("a file name") : text,
            (o, v) => o with { LogFile = v }),
        new Flag<int>("--log-file-mb", "N", $"MiB of the log file before it is rotated (default {defaults.LogFileBytes >> 20})",
            text => Count(text, 1), (o, v) => o with { LogFileBytes = (long)v << 20 }),
        new Flag<int>("--metrics-port", "N", "serve Prometheus metrics at http://ADDRESS:N/metrics (default off; 0 picks a free port, named in the log)",
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                ? port : throw new FormatException("is not a port number from 0 to 65535"),
            (o, v) => o with { MetricsPort = v }),
        new Flag<IPAddress>("--metrics-bind", "ADDRESS", $"address of the metrics page (default {defaults.MetricsBindAddress})",
            text => IPAddress.TryParse(text, out var address) ? address : throw new FormatException("is not an IP address"),
            (o, v) => o with { MetricsBindAddress = v }),
    ];

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5", " 5" and "1,000" are refused, as is a
    /// number too large for int. The exception's message is the tail of a sentence, which the Flag
    /// constructor puts after the flag's name and the quoted text.
    /// </summary>
    static int Count(string text, int least) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= least
            ? count : throw new FormatException($"is not a whole number of at least {least}");

    /// <summary>The usage text, made from the declarations.</summary>
    public static string Usage
    {
        // Built anew at each read from the same array Parse uses, so a flag added there shows up
        // here without further work.
        get
        {
            var lines = new List<string>
            {
                "Usage: Updraft.Server [flags]",
                "",
            };
            // Name and value name are padded to 28 columns; "--new-accounts-per-network N" fills
            // them exactly. A longer pair is not cut, but pushes its description out of line.
            foreach (var flag in flags)
                lines.Add($"  {$"{flag.Name} {flag.ValueName}",-28} {flag.Description}");
            // Added by hand because help is the library's own option and has no entry in flags.
            lines.Add($"  {"--help",-28} show this text");
            lines.Add("");
            lines.Add("Log lines go to standard error. Stop the server with Ctrl+C or SIGTERM.");
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>The parsed options, or null with <paramref name="help"/> set or <paramref name="error"/> filled.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out bool help, out string? error)
    {
        // Both are set before anything can return, so a null result comes with either help true or
        // an error text, not both.
        help = false;
        error = null;
        var root = new RootCommand("Updraft game server");
        // Only the flags below: no version flag, no directives, and an argument starting with @ is not a file to read.
        foreach (var option in root.Options.Where(o => o is VersionOption).ToList())
            root.Options.Remove(option);
        root.Directives.Clear();
        foreach (var flag in flags)
            root.Options.Add(flag.Option);
        // "--db=" is a flag given an empty value, not a flag without one.
        var split = args.SelectMany(a => a.StartsWith("--", StringComparison.Ordinal) && a.EndsWith('=') ? new[] { a[..^1], "" } : [a]).ToList();
        var result = root.Parse(split, new ParserConfiguration { ResponseFileTokenReplacer = null });

        // Looked at before any error, so --help next to a wrong flag or a bad value still shows
        // the help.
        if (result.Tokens.Any(t => t.Type == TokenType.Option && t.Value is "--help" or "-h" or "-?"))
        {
            help = true;
            return null;
        }
        // The root command declares no arguments of its own, so a stray word lands here as well as
        // a misspelt flag: "--port 1 2" is reported as unknown flag '2'.
        if (result.UnmatchedTokens.Count > 0)
        {
            error = $"unknown flag '{result.UnmatchedTokens[0]}' (try --help)";
            return null;
        }
        // Starts from the defaults; a flag that was not given leaves its property as it is.
        var options = new ServerOptions();
        foreach (var flag in flags)
        {
            var found = result.GetResult(flag.Option);
            if (found is null)
                continue;
            // The flag stands at the end or right before another flag, as in "--port --db x".
            // Tested ahead of the errors so that this wording wins over the library's own. An
            // empty value such as "--db=" does count as a token and goes on to the flag's parser.
            if (found.Tokens.Count == 0)
            {
                error = $"{flag.Name} needs a value";
                return null;
            }
            // Has to come before Apply: a parser that failed leaves only the default of its type,
            // which must not reach the options.
            if (found.Errors.FirstOrDefault() is { } wrong)
            {
                error = wrong.Message;
                return null;
            }
            options = flag.Apply(options, result);
        }
        // Catches what the library objects to beyond the errors handled flag by flag above. Only
        // the first is told, to keep to one line.
        if (result.Errors.Count > 0)
        {
            error = $"{result.Errors[0].Message} (try --help)";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Keeps order and repeats: "3, 1,3" gives 3, 1, 3. An empty part fails to parse, so "1,,2",
    /// "1," and an empty text are refused and the list returned has at least one level.
    /// </summary>
    static IReadOnlyList<int> ParseLevels(string text)
    {
        var levels = new List<int>();
        foreach (var part in text.Split(','))
            if (int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level >= 1)
                levels.Add(level);
            else
                throw new FormatException("is not a comma-separated list of level numbers");
        return levels;
    }

    /// <summary>A value that is there but empty: reported as the flag needing one.</summary>
    sealed class MissingValueException(string what) : Exception(what);

    /// <summary>
    /// Hides the value type, so that flags of int, string, TimeSpan and others can share one array
    /// and one loop.
    /// </summary>
    interface IFlag
    {
        string Name { get; }
        string ValueName { get; }
        string Description { get; }
        /// <summary>
        /// The same instance must be registered with the root command and used for the lookup,
        /// since results are found by the option object.
        /// </summary>
        Option Option { get; }
        /// <summary>
        /// Call it only when the flag was given and parsed without error; it returns the changed
        /// options, and the caller must keep that result.
        /// </summary>
        ServerOptions Apply(ServerOptions options, ParseResult result);
    }

    sealed class Flag<T> : IFlag
    {
        readonly Option<T> option;
        readonly Func<ServerOptions, T, ServerOptions> apply;

        /// <summary>
        /// The parse function may signal bad text only by MissingValueException or FormatException;
        /// another exception type is not caught here.
        /// </summary>
        public Flag(string name, string valueName, string description, Func<string, T> parse, Func<ServerOptions, T, ServerOptions> apply)
        {
            Name = name;
            ValueName = valueName;
            Description = description;
            this.apply = apply;
            option = new Option<T>(name)
            {
                Description = description,
                HelpName = valueName,
                // A flag given twice takes its last value.
                Arity = ArgumentArity.OneOrMore,
                CustomParser = argument =>
                {
                    // Only the last value is parsed: "--port x --port 80" gives 80, and the bad
                    // "x" goes unnoticed.
                    var text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
                    try
                    {
                        return parse(text);
                    }
                    catch (MissingValueException needed)
                    {
                        // Leaves out the empty text: "--db=" reads "--db needs a file name".
                        argument.AddError($"{name} needs {needed.Message}");
                    }
                    catch (FormatException wrong)
                    {
                        // Joins name, text and reason into a sentence, such as "--port: '70000' is
                        // not a port number from 0 to 65535".
                        argument.AddError($"{name}: '{text}' {wrong.Message}");
                    }
                    // Reached only after an error was added, so Parse stops before this value is
                    // used.
                    return default;
                },
            };
        }

        public string Name { get; }
        public string ValueName { get; }
        public string Description { get; }
        public Option Option => option;

        /// <summary>
        /// The value is not null here because Parse has already ruled out a missing flag, a missing
        /// value and a failed parser.
        /// </summary>
        public ServerOptions Apply(ServerOptions options, ParseResult result) => apply(options, result.GetValue(option)!);
    }
}
