using Updraft.Game.Replays;

namespace Updraft.Game.Tests.Replays;

public sealed class ReplayTests
{
    [Theory]
    [InlineData("Level_1", 120)]
    [InlineData("Level_7", 120)]
    [InlineData("Level_23", 120)]
    public void Replay_AutopilotFlightOfALevel_ReproducesScoreCoinsStarsOutcomeAndFrame(string level, float seconds)
    {
        using var flight = new RecordedFlight();
        var replay = flight.Fly(level, seconds);

        using var run = ReplayRun.Start(replay);
        var reproduced = run.RunToEnd();

        Assert.NotEqual(RunResult.Flying, replay.Result.Outcome);
        Assert.Equal(replay.Result, reproduced);
        Assert.Equal(replay.Frames, run.Frame);
    }
}
