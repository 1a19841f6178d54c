/*
 * Flies two full games against one server and follows them from the leaderboard through the lobby
 * to the verdict of a race. The games advance only when a step passed to RunUntil, or the test
 * itself, calls their Step, so a game left out of the steps stands still while the other goes on.
 * Each nickname has its own subfolder of one temporary directory, which is deleted only after the
 * test method has disposed both games and the server.
 */
namespace Updraft.Server.Tests;

/// <summary>
/// Whole games against our server on 127.0.0.1: the lobby, the leaderboard, and races flown by the built-in pilot
/// from Play to the verdict. The game time runs a few times faster than real time, within the server's limits.
/// </summary>
[Collection(OnlineGameCollection.Name)]
public sealed class OnlineRaceTests : IDisposable
{
    static readonly TimeSpan raceTimeout = TimeSpan.FromSeconds(60);
    readonly TemporaryDirectory folder = new();

    public void Dispose() => folder.Dispose();

    string DataFor(string nickname) => Path.Combine(folder.Path, nickname);

    /// <summary>Steps the games in turn, letting a little real time pass, until the condition holds or the time is up.</summary>
    static bool RunUntil(Func<bool> condition, TimeSpan timeout, params Action[] steps)
    {
        // The condition is checked before each round, so one that already holds steps nothing. The
        // check after the loop catches a change made by the last round.
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            foreach (var step in steps) step();
            Thread.Sleep(4);
        }
        return condition();
    }

    /// <summary>
    /// Contains on a list compares whole lines, so a longer line that merely mentions "Win" is no
    /// verdict.
    /// </summary>
    static bool Verdict(IReadOnlyList<string> log) => log.Contains("Win") || log.Contains("Lose");

    [Fact]
    public async Task TwoGames_LogInSeeEachOtherOnTheLeaderboardAndRace_OneWinsTheOtherLoses()
    {
        await using TestServer server = TestServer.Start(o => o with { SoloWait = TimeSpan.FromSeconds(30), GroupWait = TimeSpan.FromMilliseconds(200) });
        using var ann = new HeadlessGame(DataFor("ann"), server.Port, "ann", autoplay: true);
        using var bob = new HeadlessGame(DataFor("bob"), server.Port, "bob", autoplay: true);

        ann.Load("Leaderboard");
        // Ann's board must be filled before bob loads his, so that she is already known to the
        // server when his list is put together.
        Assert.True(RunUntil(() => ann.IsActive("Canvas/Content"), OnlineGame.Timeout, ann.Step));
        bob.Load("Leaderboard");
        Assert.True(RunUntil(() => bob.IsActive("Canvas/Content"), OnlineGame.Timeout, ann.Step, bob.Step));
        string[] rows = [bob.Text("Canvas/Content/Place_0/User"), bob.Text("Canvas/Content/Place_1/User")];
        Assert.Contains(rows, r => r.EndsWith(". ann", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.EndsWith(". bob", StringComparison.Ordinal));
        Assert.Equal("", bob.Text("Canvas/Content/Place_2/User"));
        Assert.EndsWith(". bob", bob.Text("Canvas/Content/Own/User"));

        // Back to the lobby, where the built-in pilot presses Play once logged in.
        ann.Click("Canvas/BackButton");
        bob.Click("Canvas/BackButton");
        Assert.True(RunUntil(() => ann.Scene == "Level_1_MP" && bob.Scene == "Level_1_MP", OnlineGame.Timeout, ann.Step, bob.Step));

        var seen = (ann: false, bob: false);
        var shots = (ann: 0, bob: 0);
        // Both steps and the sampling share one action, because planes and bullets come and go:
        // the flags and maxima keep what any single frame showed.
        Assert.True(RunUntil(() => Verdict(ann.Log) && Verdict(bob.Log), raceTimeout, () =>
        {
            ann.Step();
            bob.Step();
            seen.ann |= ann.OtherPlanes.Any(p => p.Name == "bob");
            seen.bob |= bob.OtherPlanes.Any(p => p.Name == "ann");
            shots.ann = Math.Max(shots.ann, ann.OthersBullets);
            shots.bob = Math.Max(shots.bob, bob.OthersBullets);
        }), "no verdict within the time");

        Assert.True(seen.ann && seen.bob, "each game shows the other's plane under its name");
        Assert.True(shots.ann > 0 && shots.bob > 0, "each game shows the other's shots");
        var winner = ann.Log.Contains("Win") ? "ann" : "bob";
        // Each game has a verdict by now, so the two checks together leave one game with only
        // "Win" and the other with only "Lose".
        Assert.True(ann.Log.Contains("Win") ^ bob.Log.Contains("Win"), "exactly one winner");
        Assert.True(ann.Log.Contains("Lose") ^ bob.Log.Contains("Lose"), "exactly one loser");
        Assert.Contains(winner == "ann" ? ann.Log : bob.Log, l => l == "Finish");
        await server.WaitForLogAsync("session 1: won by client");
        ann.Step();
        bob.Step();
        Assert.True(ann.IsActive(winner == "ann" ? "SessionEndMenu/Canvas/Win" : "SessionEndMenu/Canvas/Lose"));
        Assert.True(bob.IsActive(winner == "bob" ? "SessionEndMenu/Canvas/Win" : "SessionEndMenu/Canvas/Lose"));
        // A failing message handler is logged and does not stop the game, so only the log can show
        // it.
        Assert.DoesNotContain(ann.Log, l => l.StartsWith("Exception in", StringComparison.Ordinal) || l.StartsWith("A message from the server could not", StringComparison.Ordinal));
        Assert.DoesNotContain(bob.Log, l => l.StartsWith("Exception in", StringComparison.Ordinal) || l.StartsWith("A message from the server could not", StringComparison.Ordinal));
    }
}
