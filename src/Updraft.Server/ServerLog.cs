using System.Globalization;
using System.Text;

namespace Updraft.Server;

/// <summary>
/// Plain-text log lines with a UTC timestamp. Text that came from a client is passed through <see cref="Quote"/>
/// so that a nickname cannot forge log lines.
/// </summary>
public sealed class ServerLog
{
    readonly Action<string> sink;
    readonly Lock gate = new();

    public ServerLog(Action<string> sink)
    {
        this.sink = sink;
    }

    /// <summary>Writes to the process's standard error, where an operator's service manager collects it.</summary>
    public static ServerLog ToStandardError()
    {
        TextWriter error = Console.Error;
        return new ServerLog(line => error.WriteLine(line));
    }

    public void Write(string message)
    {
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + message;
        lock (gate)
        {
            sink(line);
        }
    }

    /// <summary>Client text in quotes, with control characters and quotes escaped.</summary>
    public static string Quote(string text)
    {
        var builder = new StringBuilder(text.Length + 2);
        builder.Append('"');
        foreach (char c in text)
        {
            if (c == '"' || c == '\\')
                builder.Append('\\').Append(c);
            else if (char.IsControl(c))
                builder.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else
                builder.Append(c);
        }
        builder.Append('"');
        return builder.ToString();
    }
}
