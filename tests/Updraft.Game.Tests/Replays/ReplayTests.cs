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

    [Fact]
    public void Replay_EndlessFlightOfSeveralMinutes_ReproducesItExactly()
    {
        // A seed whose pilot lasts nearly five minutes before the climb brings it down.
        using var flight = new RecordedFlight(seed: 3);
        var replay = flight.Fly("Endless Mode", 330);

        using var run = ReplayRun.Start(replay);
        Assert.True(replay.Frames > 4 * 60 * 60, $"the flight lasted only {replay.Frames} frames");
        Assert.Equal(RunResult.Died, replay.Result.Outcome);
        Assert.Equal(replay.Result, run.RunToEnd());
        Assert.True(run.Matches);
    }

    [Fact]
    public void Replay_RecordedAtAVaryingFrameTime_ReproducesIt()
    {
        // A window's frames are never quite even: short ones, long ones, and now and then a stall.
        static float Uneven(int frame) => frame % 97 == 0 ? 0.09f : 1f / 60f + (frame * 7919 % 13 - 6) * 0.0011f;
        using var flight = new RecordedFlight();
        var replay = flight.Fly("Level_12", 120, Uneven);

        using var run = ReplayRun.Start(replay);
        Assert.Equal(replay.Result, run.RunToEnd());
    }

    [Fact]
    public void Replay_WithAnotherSeed_Differs()
    {
        // The check has teeth: the endless level built from other random numbers is another flight.
        using var flight = new RecordedFlight();
        var replay = flight.Fly("Endless Mode", 60);

        using var run = ReplayRun.Start(replay with { Seed = replay.Seed + 1 });
        run.RunToEnd();
        Assert.False(run.Matches);
        Assert.EndsWith(": differs", run.Verdict());
    }

    [Fact]
    public void Replay_OfARunFlownBesideAGhost_ReproducesItWithoutOne()
    {
        using var flight = new RecordedFlight(ghost: true);
        var first = flight.Fly("Level_3", 120);
        Assert.False(flight.GhostSeen);
        var second = flight.Fly("Level_3", 120);
        Assert.True(flight.GhostSeen);

        using var run = ReplayRun.Start(second);
        Assert.Equal(second.Result, run.RunToEnd());
        Assert.NotEqual(first.Seed, second.Seed);
    }

    [Fact]
    public void Replay_OfALaterRun_StartsWithTheAdvertsWhereTheRunFoundThem()
    {
        // The first level readies the adverts; a revival early in the second depends on them being ready.
        using var flight = new RecordedFlight();
        flight.Fly("Level_1", 120);
        var second = flight.Fly("Level_2", 120);

        using var run = ReplayRun.Start(second);
        var adverts = Assert.IsType<Engine.Services.LocalRewardedAdverts>(run.Host.Services.Get<Engine.Services.IRewardedAdverts>());
        Assert.True(adverts.IsReady(Game.Ui.AdsController.Placements[0]));
        Assert.Equal(second.Result, run.RunToEnd());
    }

    [Theory]
    [InlineData("Level_10")]
    [InlineData("Level_30")]
    [InlineData("Endless Mode")]
    public void Replay_OfAPlaneNobodyFlies_EndsInADeathAndReproducesIt(string level)
    {
        // Nobody at the controls: the plane climbs straight on until something brings it down.
        using var flight = new RecordedFlight(autoplay: false);
        var replay = flight.Fly(level, 300);

        Assert.Equal(RunResult.Died, replay.Result.Outcome);
        using var run = ReplayRun.Start(replay);
        Assert.Equal(replay.Result, run.RunToEnd());
    }

    [Fact]
    public void Replay_OfAHandOnTheOnScreenStickAndFire_ReproducesWhatTheStickMadeOfIt()
    {
        // The pointer drags the on-screen stick a little every frame, fire is tapped and a steering key held now and then.
        static void Hand(Engine.Input.InputState input, int frame)
        {
            var at = new System.Numerics.Vector2(270 + 18 * MathF.Sin(frame * 0.05f), 200 + 12 * MathF.Sin(frame * 0.02f));
            if (frame == 0) input.PointerDown(at);
            else input.PointerMove(at);
            input.SetKey(Engine.Input.Key.Space, frame % 20 < 3);
            input.SetKey(Engine.Input.Key.D, frame % 300 is > 100 and < 130);
        }
        using var flight = new RecordedFlight(autoplay: false);
        var replay = flight.Fly("Level_12", 120, hand: Hand);

        using var run = ReplayRun.Start(replay);
        Assert.True(replay.Tape.Length > 5 * replay.Frames, "the hand's input was not recorded frame by frame");
        Assert.Equal(replay.Result, run.RunToEnd());
    }
}
