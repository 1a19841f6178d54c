using System.Reflection;

namespace Updraft;

/// <summary>
/// The version the game was built as and the commit it was built from, as the build wrote them into the
/// executable ("1.2.0+3f1c…"); a build made outside a git checkout has no commit and says so.
/// </summary>
public static class BuildInfo
{
    static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => informational.Split('+')[0];

    /// <summary>The first twelve digits of the commit, or "unknown".</summary>
    public static string Commit
    {
        get
        {
            var plus = informational.IndexOf('+');
            if (plus < 0) return "unknown";
            var commit = informational[(plus + 1)..];
            return commit.Length > 12 ? commit[..12] : commit.Length == 0 ? "unknown" : commit;
        }
    }

    /// <summary>"updraft 1.2.0 (commit 3f1c…)": the answer to --version, the log's first line and the window's title.</summary>
    public static string Line => $"updraft {Version} (commit {Commit})";
}
