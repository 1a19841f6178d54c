using System.Diagnostics;
using System.Text.Json;

namespace Updraft.Tests;

/// <summary>The executable and the files it did not make: a folder another game holds, and what --stats names.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    string DataFolder => Path.Combine(run.Home, "data", "updraft");

    /// <summary>Starts a game that stays in its first scene until killed, and waits until it holds its folder.</summary>
    Process StartHolder()
    {
        var holder = run.Start("--headless", "--frames", "1000000000", "--scene", "MainMenu");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        // The log's start line comes after the folder is locked.
        while (!(File.Exists(run.LogPath) && File.ReadAllText(run.LogPath).Contains("updraft starting", StringComparison.Ordinal)))
        {
            if (holder.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("the first game did not start");
            Thread.Sleep(50);
        }
        return holder;
    }

    [Fact]
    public void SecondGame_OnAFolderARunningGameHolds_SaysSoInOneLineAndExitsTwo_UntilTheHolderIsKilled()
    {
        using var holder = StartHolder();
        try
        {
            // No --headless: had the lock let it through, the game would go on to open a window.
            var (exit, stdout, stderr) = run.Run("--frames", "1");

            Assert.Equal(2, exit);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"updraft: the data folder {DataFolder} is in use by another running game", line);

            // A second pilot with a folder of its own plays beside it.
            var second = run.Run("--data-dir", Path.Combine(run.Home, "second-pilot"), "--headless", "--frames", "5");
            Assert.True(second.exit == 0, second.stderr);
        }
        finally
        {
            // SIGKILL: the holder gets no chance to let go of anything itself.
            holder.Kill();
            holder.WaitForExit();
        }

        var after = run.Run("--headless", "--frames", "5");
        Assert.True(after.exit == 0, $"the folder of a killed game could not be taken over: {after.stderr}");
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a fifo")]
    [InlineData("a device")]
    public void Stats_PathThatIsNotARegularFile_IsRefusedInOneLineWithExitTwo(string what)
    {
        var path = Path.Combine(run.Home, "stats.json");
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a fifo": SpecialFiles.MakeFifo(path); break;
            case "a device": path = "/dev/null"; break;
        }

        var (exit, _, stderr) = run.Run("--headless", "--frames", "5", "--stats", path);

        Assert.Equal(2, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"updraft: --stats: {path} is ", line);
        Assert.True(what != "a device" || File.Exists("/dev/null"));
    }

    [Fact]
    public void Stats_ThroughASymlink_WritesTheFileItPointsAtAndKeepsTheLink()
    {
        var target = Path.Combine(run.Home, "kept", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "an older summary that is longer than nothing");
        var link = Path.Combine(run.Home, "stats.json");
        File.CreateSymbolicLink(link, target);

        var (exit, _, stderr) = run.Run("--headless", "--frames", "5", "--stats", link);

        Assert.True(exit == 0, stderr);
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        using var json = JsonDocument.Parse(File.ReadAllText(target));
        Assert.Equal("headless", json.RootElement.GetProperty("mode").GetString());
    }

    [Fact]
    public void Stats_ARegularFile_IsRewrittenInPlace()
    {
        var path = Path.Combine(run.Home, "stats.json");
        File.WriteAllText(path, new string('x', 100_000));
        // A second name for the same file: a file replaced by a new one would leave it with the old bytes.
        var alias = Path.Combine(run.Home, "alias.json");
        using (var ln = Process.Start("ln", [path, alias])) ln.WaitForExit();

        var (exit, _, stderr) = run.Run("--headless", "--frames", "5", "--stats", path);

        Assert.True(exit == 0, stderr);
        Assert.Equal(File.ReadAllText(path), File.ReadAllText(alias));
        using var json = JsonDocument.Parse(File.ReadAllText(alias));
        Assert.Equal("headless", json.RootElement.GetProperty("mode").GetString());
    }
}
