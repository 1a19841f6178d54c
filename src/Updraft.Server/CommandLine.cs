using System.Globalization;
using System.Net;

namespace Updraft.Server;

/// <summary>The server's flags. A flag it does not know, or a bad value, is an error of one line.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Updraft.Server [--bind ADDRESS] [--port N] [--db FILE] [--levels 1,2,3]

          --bind ADDRESS   address to listen on for TCP and UDP (default 127.0.0.1; 0.0.0.0 for every interface)
          --port N         port for both TCP and UDP (default 26950; 0 picks a free one, named in the log)
          --db FILE        accounts database (default $XDG_DATA_HOME/updraft-server/server.db)
          --levels LIST    session levels, handed out in turn; each must exist in the game as Level_N_MP (default 1)
          --help           show this text

        Log lines go to standard error. Stop the server with Ctrl+C or SIGTERM.
        """;

    /// <summary>The parsed options, or null with <paramref name="help"/> set or <paramref name="error"/> filled.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out bool help, out string? error)
    {
        help = false;
        error = null;
        var options = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? value = null;
            int equals = flag.IndexOf('=');
            if (flag.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                value = flag[(equals + 1)..];
                flag = flag[..equals];
            }
            if (flag is "--help" or "-h")
            {
                help = true;
                return null;
            }
            if (flag is not ("--bind" or "--port" or "--db" or "--levels"))
            {
                error = $"unknown flag '{args[i]}' (try --help)";
                return null;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{flag} needs a value";
                    return null;
                }
                value = args[++i];
            }
            switch (flag)
            {
                case "--bind":
                    if (!IPAddress.TryParse(value, out IPAddress? address))
                    {
                        error = $"--bind: '{value}' is not an IP address";
                        return null;
                    }
                    options = options with { BindAddress = address };
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = $"--port: '{value}' is not a port number from 0 to 65535";
                        return null;
                    }
                    options = options with { Port = port };
                    break;
                case "--db":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--db needs a file name";
                        return null;
                    }
                    options = options with { DatabasePath = value };
                    break;
                case "--levels":
                    var levels = new List<int>();
                    foreach (string part in value.Split(','))
                    {
                        if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
                        {
                            error = $"--levels: '{value}' is not a comma-separated list of level numbers";
                            return null;
                        }
                        levels.Add(level);
                    }
                    options = options with { Levels = levels };
                    break;
            }
        }
        return options;
    }
}
