/*
 * Makes the built game crash, headless and in a window, and checks the exit code, the crash report
 * and the saved coins. Each test sets the variable in run.Environment before calling Run, which
 * copies it into the new process, then hands stderr to AssertReport and ends with
 * AssertCoinsSaved. Both helpers read from the home of the test's ExecutableRun, so they must run
 * before Dispose deletes it.
 */
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;

namespace Updraft.Tests;

/// <summary>A game that crashes on purpose, through the test-only UPDRAFT_TEST_CRASH, and what it leaves behind.</summary>
[Collection(WindowCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("main", "crashed on the main thread", "a crash on purpose, on the main thread")]
    [InlineData("pool", "(pool)", "a crash on purpose, on a pool thread")]
    public void Headless_CrashOnPurpose_WritesTheReportAndFlushesTheSaves(string where, string thread, string message)
    {
        // ExecutableRun removes an inherited UPDRAFT_TEST_CRASH first and then applies this one.
        run.Environment["UPDRAFT_TEST_CRASH"] = where;

        var (exit, _, stderr) = run.Run("--headless", "--frames", "600", "--scene", "Level_1");

        Assert.Equal(1, exit);
        var report = AssertReport(stderr, thread, message);
        Assert.Contains("renderer: none (no window was open)", report);
        Assert.Contains("updraft starting: scene Level_1", report);
        AssertCoinsSaved();
    }

    [WindowFact]
    public void Window_CrashOnPurpose_ReportNamesTheRendererAndTheWindowCloses()
    {
        run.Environment["UPDRAFT_TEST_CRASH"] = "pool";

        var (exit, _, stderr) = run.Run("--frames", "600");

        Assert.Equal(1, exit);
        var report = AssertReport(stderr, "(pool)", "a crash on purpose, on a pool thread");
        // The pattern on the next line would also match "renderer: none", so this check is what
        // proves a renderer was named.
        Assert.DoesNotContain("renderer: none", report);
        Assert.Matches(@"renderer: \S+", report);
        AssertCoinsSaved();
    }

    string AssertReport(string stderr, string thread, string message)
    {
        var folder = Path.Combine(run.Home, "state", "updraft");
        // xUnit makes a new instance, and so a new home, for every case; a single report here
        // therefore comes from this crash.
        var path = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        Assert.Matches(@"crash-\d{4}-\d\d-\d\dT\d\d-\d\d-\d\dZ\.txt$", path);
        Assert.Contains(path, stderr);
        var report = File.ReadAllText(path);
        Assert.Matches(@"^updraft \S+ \(commit \S+\) ", report);
        Assert.Contains(thread, report);
        Assert.Contains("system: ", report);
        Assert.Contains(message, report);
        Assert.Contains("System.InvalidOperationException", report);
        // The log's last lines come with it, the crash's own line the last of them.
        var tail = report[report.IndexOf("the log's last", StringComparison.Ordinal)..];
        Assert.Contains("updraft crashed on ", tail);
        // The heading counts as a line, so the range asks for at least two log lines and at most
        // CrashReport.LogLines of them.
        Assert.InRange(tail.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 3, CrashReport.LogLines + 1);
        return report;
    }

    /// <summary>The coins the crash saved just before it threw reached the disk.</summary>
    void AssertCoinsSaved()
    {
        var file = Path.Combine(run.Home, "data", "updraft", "coinsNumber2.fun");
        var coins = NrbfReader.Read<CoinsNumber>(File.ReadAllBytes(file), file).Record;
        Assert.NotNull(coins);
        Assert.Equal(CrashReport.TestCoins, coins.coinsNumber);
    }
}
