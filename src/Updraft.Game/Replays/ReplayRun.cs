using System.Text;
using Updraft.Engine;
using Updraft.Engine.Replays;
using Updraft.Engine.Services;

namespace Updraft.Game.Replays;

/// <summary>
/// Plays a replay back in a game of its own: a host of its own with the run's saved state in a throwaway
/// folder, the recorded seed and clocks, and each recorded frame's time step and input in place of the devices'.
/// Nothing it does reaches the player's own game or files. <see cref="Step"/> runs one recorded frame; once
/// <see cref="Done"/>, <see cref="Reproduced"/> says how the run came out this time.
/// </summary>
public sealed class ReplayRun : IFrameTap, IDisposable
{
    readonly string folder;
    readonly InputTapeReader tape;
    readonly RunWatch watch = new();
    bool levelLoaded;
    bool leftLevel;
    int frames;

    ReplayRun(Replay replay, GameHost host, string folder)
    {
        Replay = replay;
        Host = host;
        this.folder = folder;
        tape = new InputTapeReader(replay.Tape);
    }

    public Replay Replay { get; }
    public GameHost Host { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame => frames;

    /// <summary>Every recorded frame has run, or the run left its level.</summary>
    public bool Done => leftLevel || frames >= Replay.Frames || tape.AtEnd || Broken != null;

    /// <summary>Why the frames could not be read on, when they could not: the run stops there.</summary>
    public string? Broken { get; private set; }

    /// <summary>How the run stands now (after the last frame: how it came out).</summary>
    public RunResult Reproduced => watch.Result(frames);

    public bool Matches => Done && Broken == null && Reproduced == Replay.Result;

    /// <summary>
    /// Sets the replay's game up and loads its level. <paramref name="prepare"/> readies the new host as the
    /// recording game's was readied (the sounds' lengths); <paramref name="contentDirectory"/> is the game's content.
    /// </summary>
    public static ReplayRun Start(Replay replay, Action<GameHost>? prepare = null, string? contentDirectory = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "updraft-replay-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        var settings = Path.Combine(folder, "settings");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(settings);
        foreach (var (name, bytes) in replay.Files) File.WriteAllBytes(Path.Combine(data, name), bytes);
        var introduced = new StringBuilder("{ \"seen\": [");
        for (var i = 0; i < replay.Introduced.Count; i++)
            introduced.Append(i == 0 ? "" : ", ").Append(System.Text.Json.JsonSerializer.Serialize(replay.Introduced[i], ReplayJson.Default.String));
        File.WriteAllText(Path.Combine(settings, Levels.IntroducedTypes.FileName), introduced.Append("] }\n").ToString());

        // The game that asked for the replay goes on being the one its flow drives.
        var before = GameHost.Current;
        var host = new GameHost();
        var run = new ReplayRun(replay, host, folder);
        try
        {
            prepare?.Invoke(host);
            var s = replay.Settings;
            var config = new GameConfig
            {
                ContentDirectory = contentDirectory ?? UpdraftGame.DefaultContentDirectory,
                DataDirectory = data,
                SettingsDirectory = settings,
                Autoplay = s.Autoplay,
                HoldToFire = s.HoldToFire,
                GentleEffects = s.GentleEffects,
                TouchControls = s.TouchControls,
                AdvertSeconds = s.AdvertSeconds,
                PathSearches = s.PathSearches,
            };
            UpdraftGame.Install(host, config, new NoAnalytics());
            if (!host.Scenes.Contains(replay.Level)) throw new ReplayRefusedException($"this build has no level \"{replay.Level}\"");
            host.Timing = replay.Timing;
            if (host.Services.Get<IRewardedAdverts>() is LocalRewardedAdverts adverts) adverts.Standing = s.Adverts;
            host.Seed(replay.Seed);
            host.Tap = run;
            host.Scenes.Loading += run.OnLoading;
            host.Scenes.LoadNow(replay.Level);
            run.levelLoaded = true;
        }
        catch
        {
            run.Dispose();
            throw;
        }
        finally
        {
            before?.Drive();
        }
        return run;
    }

    /// <summary>Runs the next recorded frame; nothing once <see cref="Done"/>.</summary>
    public void Step()
    {
        if (Done) return;
        try
        {
            Host.Step(0);
        }
        catch (InvalidDataException e)
        {
            Broken = e.Message;
            return;
        }
        if (Done && !leftLevel) watch.Observe(Host.ActiveScene, frames);
    }

    /// <summary>Runs the rest of the replay.</summary>
    public RunResult RunToEnd()
    {
        while (!Done) Step();
        return Reproduced;
    }

    /// <summary>The one line a headless replay ends with.</summary>
    public string Verdict() => Broken != null
        ? $"replay of {Replay.Level}: recorded {Replay.Result}; its frames are damaged after frame {frames} ({Broken}): differs"
        : $"replay of {Replay.Level}: recorded {Replay.Result}; reproduced {Reproduced}: {(Matches ? "match" : "differs")}";

    float IFrameTap.BeforeFrame(GameHost host, float delta)
    {
        watch.Observe(host.ActiveScene, frames);
        var (recorded, input) = tape.Next();
        host.Input.Restore(input);
        frames++;
        return recorded;
    }

    void IFrameTap.GameEnds(GameHost host) { }

    void OnLoading(string scene)
    {
        // The recorded run ended where the player left its level; so does this one, seen before the level goes.
        if (!levelLoaded || leftLevel) return;
        watch.Observe(Host.ActiveScene, frames);
        leftLevel = true;
    }

    public void Dispose()
    {
        Host.Tap = null;
        Host.Shutdown();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A throwaway folder left in the temporary folder costs nothing.
        }
    }

    sealed class NoAnalytics : IAnalytics
    {
        public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) { }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
sealed partial class ReplayJson : System.Text.Json.Serialization.JsonSerializerContext;
