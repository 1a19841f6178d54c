using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Updraft.Tests;

/// <summary>Two games on one machine with one state folder, as README's second window has: one log each.</summary>
public sealed partial class SharedStateFolderTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    string LogNamed(string name) => Path.Combine(run.Home, "state", "updraft", name);

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \S")]
    private static partial Regex StampedLine();


    static int Count(string text, string fragment) => text.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public async Task TwoGamesAtOnce_EachWritesWholeStampedLinesToItsOwnFile_AndADeadGameLetsGoOfIts()
    {
        // In the lobby both games connect (the first to start its server, the other to it) and then keep real time,
        // so they run side by side for seconds.
        var port = LoopbackPorts.Free().ToString(CultureInfo.InvariantCulture);
        string[] Lobby(string who, int frames) =>
            ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", "ConnectMenu", "--server-port", port, "--data-dir", Path.Combine(run.Home, who)];
        // The second game joins once the first one's server answers: started together on a busy machine, both
        // would find no server and each try to start its own on the one port. The first stays long enough for
        // the second to start, connect and leave beside it.
        var ann = Task.Run(() => run.Run(Lobby("ann", 1200)));
        var untilWelcome = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < untilWelcome && !ann.IsCompleted
               && !(File.Exists(LogNamed("updraft.log")) && Count(File.ReadAllText(LogNamed("updraft.log")), "Welcome to the server!") > 0))
            await Task.Delay(50);
        var bob = Task.Run(() => run.Run(Lobby("bob", 240)));
        foreach (var (exit, _, stderr) in await Task.WhenAll(ann, bob)) Assert.True(exit == 0, stderr);

        var first = File.ReadAllText(LogNamed("updraft.log"));
        var second = File.ReadAllText(LogNamed("updraft-2.log"));
        foreach (var log in new[] { first, second })
        {
            Assert.EndsWith("\n", log);
            var lines = log.TrimEnd('\n').Split('\n');
            Assert.All(lines, l => Assert.Matches(StampedLine(), l));
            Assert.Equal(1, Count(log, "updraft starting"));
            Assert.Equal(1, Count(log, "headless run of ConnectMenu ended after"));
            Assert.Equal(1, Count(log, "Message from the server: Welcome to the server!"));
        }
        Assert.NotEqual(Count(first, "/ann,"), Count(second, "/ann,"));

        // A game killed outright holds nothing: the next game writes to the first file again, not a third.
        using (var killed = run.Start("--headless", "--frames", "100000000", "--scene", "Level_1", "--data-dir", Path.Combine(run.Home, "cid")))
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until && Count(File.ReadAllText(LogNamed("updraft.log")), "updraft starting") < 2) await Task.Delay(50);
            Assert.Equal(2, Count(File.ReadAllText(LogNamed("updraft.log")), "updraft starting"));
            killed.Kill();
            killed.WaitForExit();
        }
        var (code, _, err) = run.Run("--headless", "--frames", "10", "--scene", "MainMenu", "--data-dir", Path.Combine(run.Home, "dan"));
        Assert.True(code == 0, err);
        Assert.Equal(3, Count(File.ReadAllText(LogNamed("updraft.log")), "updraft starting"));
        Assert.Equal(1, Count(File.ReadAllText(LogNamed("updraft-2.log")), "updraft starting"));
        Assert.False(File.Exists(LogNamed("updraft-3.log")));
    }
}
