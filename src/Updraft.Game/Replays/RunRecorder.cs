using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Replays;
using Updraft.Engine.Scenes;
using Updraft.Engine.Services;
using Updraft.Game.Economy;
using Updraft.Game.Levels;
using Updraft.Game.Progression;
using Updraft.Game.Quests;
using Updraft.Game.Ui;

namespace Updraft.Game.Replays;

/// <summary>
/// Records every single-player run of its game: from the moment a level starts loading (where it seeds the
/// game's random numbers afresh and notes the clocks and the saved state) to the moment the player leaves it
/// or closes the game, each frame's time step and input, and the plane's path. The finished replay goes to the
/// game's <see cref="ReplayLibrary"/> while the next scene loads. A frame costs a comparison of input snapshots
/// and a few bytes in memory; nothing touches the disk while the level runs.
/// </summary>
public sealed class RunRecorder : IFrameTap
{
    /// <summary>The saved-state files a run starts from: progress, trees, plane, coins, boosts, quests, profile (never the login).</summary>
    public static readonly string[] StartFiles =
    [
        ScoresController.filename, TreesManager.filename, PlayerGlobalState.filename, PurchasesManager.filename,
        SaveCoinsNumberSystem.FileName[1..], SaveBoostSystem.FileName[1..], SingleUseBoostsSaveSystem.FileName[1..],
        QuestSaveSystem.FileName[1..], PlayerProfileSystem.filename[1..],
    ];

    static readonly HashSet<string> levels = new(new ScoreData().levels, StringComparer.Ordinal);

    readonly GameHost host;
    readonly GameConfig config;
    Run? run;

    sealed class Run
    {
        public required Replay Start;
        public readonly InputTapeWriter Tape = new();
        public readonly RunWatch Watch = new();
        public readonly List<Vector2> Track = new();
        public float StartTime = float.NaN;
    }

    RunRecorder(GameHost host, GameConfig config)
    {
        this.host = host;
        this.config = config;
    }

    /// <summary>Where each run's seed comes from: anywhere but the game's own numbers. A test fixes it to fly one flight again.</summary>
    public Func<int> NextSeed { get; set; } = () => System.Random.Shared.Next();

    /// <summary>The level being recorded now, or null.</summary>
    public string? Recording => run?.Start.Level;

    public static bool IsSinglePlayerLevel(string scene) => levels.Contains(scene);

    public static RunRecorder Install(GameHost host, GameConfig config)
    {
        var recorder = new RunRecorder(host, config);
        host.Tap = recorder;
        host.Scenes.Loading += recorder.OnLoading;
        host.Scenes.Loaded += recorder.OnLoaded;
        host.Services.Set(recorder);
        return recorder;
    }

    void OnLoading(string scene)
    {
        End();
        if (!IsSinglePlayerLevel(scene)) return;
        // A fresh seed for every run, drawn outside the game: the replay carries it.
        var seed = NextSeed();
        host.Seed(seed);
        var preferences = Preferences.Of(host);
        run = new Run
        {
            Start = new Replay
            {
                Level = scene,
                RecordedAt = DateTime.UtcNow,
                Seed = seed,
                Timing = host.Timing,
                Settings = new ReplaySettings
                {
                    Autoplay = config.Autoplay,
                    HoldToFire = preferences.HoldToFire,
                    GentleEffects = preferences.GentleEffects,
                    TouchControls = preferences.TouchControls,
                    AdvertSeconds = config.AdvertSeconds,
                    PathSearches = config.PathSearches,
                    Adverts = (host.Services.Get<IRewardedAdverts>() as LocalRewardedAdverts)?.Standing ?? AdvertsStanding.Fresh,
                },
            },
        };
    }

    // The saved state is taken once the scene before has gone: what it saved as it went is part of the run's start.
    void OnLoaded(Scene scene)
    {
        if (run is not { } r || r.Start.Level != scene.Name || r.Tape.Frames > 0) return;
        r.Start = r.Start with
        {
            Files = SavedFiles(host.DataRoot ?? DataDirectory.Root),
            Introduced = host.Services.Get<IntroducedTypes>()?.All ?? [],
        };
    }

    /// <summary>The run's saved state as the stores see it: what waits for the disk, else what is on it.</summary>
    static List<(string, byte[])> SavedFiles(string root)
    {
        var files = new List<(string, byte[])>();
        foreach (var name in StartFiles)
        {
            var path = root + "/" + name;
            if (SaveWriter.TryGetPending(path, out var pending))
            {
                files.Add((name, pending));
                continue;
            }
            try
            {
                if (File.Exists(path)) files.Add((name, RegularFile.ReadAllBytes(path, RegularFile.MaxContentBytes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SavedStateException)
            {
                // The level meets the same trouble and says so; its replay starts without the file.
            }
        }
        return files;
    }

    public float BeforeFrame(GameHost game, float delta)
    {
        if (run is not { } r) return delta;
        r.Watch.Observe(game.ActiveScene, r.Tape.Frames);
        if (float.IsNaN(r.StartTime)) r.StartTime = game.Clock.Time;
        // The plane's path at even steps of game time, for a ghost to fly later.
        var since = game.Clock.Time - r.StartTime;
        if (r.Watch.Position is { } p)
            while (r.Track.Count * r.Start.Track.Interval <= since + 1e-4f) r.Track.Add(p);
        r.Tape.Add(delta, game.Input.Snapshot());
        return delta;
    }

    public void GameEnds(GameHost game) => End();

    /// <summary>Ends the run being recorded, if any, and hands its replay to the library.</summary>
    void End()
    {
        if (run is not { } r) return;
        run = null;
        if (r.Tape.Frames == 0) return;
        r.Watch.Observe(host.ActiveScene, r.Tape.Frames);
        var replay = r.Start with
        {
            Frames = r.Tape.Frames,
            Tape = r.Tape.Bytes.ToArray(),
            Track = r.Start.Track with { Sprite = r.Watch.Sprite, Points = r.Track },
            Result = r.Watch.Result(r.Tape.Frames),
        };
        try
        {
            ReplayLibrary.Of(host).Keep(replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SavedStateException)
        {
            Log.Write($"the replay of this {replay.Level} run could not be kept: {e.Message}");
        }
    }
}
