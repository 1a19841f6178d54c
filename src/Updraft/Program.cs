using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Updraft;
using Updraft.Engine;
using Updraft.Engine.Audio;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Content;
using Updraft.Engine.Diagnostics;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Services;
using Updraft.Game;
using Updraft.Game.Online;
using Updraft.Game.Replays;
using Updraft.Game.Ui;

return App.Run(args);

/// <summary>The executable: reads the command line and the settings, puts the game into a host and runs it.</summary>
static class App
{
    /// <summary>The frame time of runs that must come out the same every time (--frames, --headless, --screenshot).</summary>
    const float FixedFrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var startup = new StartupTimes();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"updraft: {parsed.Error}");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(BuildInfo.Line);
            return 0;
        }

        if (options.CheckContent) return CheckContent(options);
        if (options.Replay != null && options.Headless) return HeadlessReplay.Run(options);

        var crash = new CrashReport(Path.GetDirectoryName(Log.DefaultPath())!);
        crash.Install();
        Crashes.Handler = (e, where) => crash.Report(e, where);
        LogFile? logFile = null;
        try
        {
            logFile = OpenLog(options.Verbose);
            Log.Write($"{BuildInfo.Line}, {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {(RuntimeFeature.IsDynamicCodeSupported ? "compiled as it runs" : "compiled ahead of time")}");
            return Play(options, startup, crash);
        }
        catch (Exception e)
        {
            crash.Report(e, "the main thread");
            Log.Write($"updraft stopped: {e}");
            Console.Error.WriteLine($"updraft: {e.Message}");
            return 1;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    /// <summary>
    /// Every content file read and every scene built, in a throwaway data folder so no saved file of the
    /// player's is touched: one line per problem on stdout, then a count; exit 1 when there was any.
    /// </summary>
    static int CheckContent(Options options)
    {
        if (options.Verbose) Log.AddSink(Console.Error);
        var scratch = Directory.CreateTempSubdirectory("updraft-check-");
        try
        {
            DataDirectory.Root = scratch.FullName;
            var config = new GameConfig { DataDirectory = scratch.FullName, SettingsDirectory = null };
            using var host = new GameHost();
            var loader = UpdraftGame.Install(host, config);
            // The font library's own remarks (a glyph larger than the size asked for) go to the log, not among the problems.
            NativeLog.Install(options.Verbose);
            var report = ContentCheck.Run(host, loader, config.ContentDirectory, FontMetrics.Load());
            foreach (var problem in report.Problems) Console.Out.WriteLine(problem);
            Console.Out.WriteLine(report.Problems.Count == 0
                ? $"content: {report.Templates} templates and {report.Scenes} scenes checked, no problems"
                : $"content: {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")} in {report.Templates} templates and {report.Scenes} scenes");
            return report.Problems.Count == 0 ? 0 : 1;
        }
        catch (ContentException e)
        {
            Console.Out.WriteLine(e.Message);
            Console.Out.WriteLine("content: the check could not go on past this problem");
            return 1;
        }
        finally
        {
            try
            {
                scratch.Delete(recursive: true);
            }
            catch (IOException) { }
        }
    }

    /// <summary>This game's log file: the shared name, or a numbered one beside it while another game holds that.</summary>
    static LogFile? OpenLog(bool verbose)
    {
        if (verbose) Log.AddSink(Console.Error);
        var path = Log.DefaultPath();
        try
        {
            return Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"updraft: cannot write the log {path} ({e.Message}); going on without it");
            return null;
        }
    }

    static int Play(Options options, StartupTimes startup, CrashReport crash)
    {
        var (settingsPath, fileSettings, settingsHealthy) = ReadSettings();
        var settings = fileSettings.With(options);
        var config = ConfigFor(options, settings, settingsPath);
        if (ClaimDataDirectory(config, out var dataLock) is { } refused) return refused;
        using var heldLock = dataLock;
        if (!ReadReplay(options, out var replay)) return 2;
        if (options.Stats != null && StatsProblem(options.Stats) is { } statsProblem)
        {
            Console.Error.WriteLine($"updraft: --stats: {statsProblem}");
            return 2;
        }

        var (warmUp, soundsMade, spritesMade, musicMade) = StartMaking(options, config, startup);
        using var host = new GameHost();
        // This process runs this one game: what it does between frames (quitting on a signal, the crash report's
        // last saves) is this game's.
        host.Drive();
        using var localServer = SetUpHost(host, settings);
        // The content loads on a spare core while this one opens the window.
        var installed = Task.Run(() => startup.Measure("content", () => UpdraftGame.Install(host, config)));
        host.Scenes.Loaded += scene =>
        {
            if (levels.Contains(scene.Name)) ReadyForPlay(warmUp);
        };
        var scene = options.Scene ?? UpdraftGame.FirstScene;
        // Even unheard, sounds are needed for their lengths: a sound object lasts as long as its sound. They are
        // there before the first scene loads; the window opens without waiting for them.
        bool Ready()
        {
            installed.GetAwaiter().GetResult();
            if (!host.Scenes.Contains(scene))
            {
                Console.Error.WriteLine($"updraft: --scene: no scene named '{scene}'");
                return false;
            }
            Log.Write($"updraft starting: scene {scene}, data in {DataDirectory.Root}, server {config.ServerAddress}");
            soundsMade.GetAwaiter().GetResult().RegisterClipLengths(host.Audio);
            return true;
        }

        using var signals = QuitOnSignals(host);
        var stats = new FrameStats(host, keepFrames: options.Stats != null) { Startup = startup };
        if (options.Headless)
        {
            if (!Ready()) return 2;
            var code = RunHeadless(host, scene, options.Frames!.Value, stats, crash);
            return code == 0 ? WriteStats(options.Stats, stats, "headless") : code;
        }

        var window = OpenWindow(host, options, settings, stats, startup, installed, WhenMade(soundsMade, s => s.All()), spritesMade!, musicMade!);
        if (window == null) return 1;
        using (window)
        {
            if (!Ready()) return 2;
            FitToWindow(host, window, crash);
            WatchReplaysIn(host, window, soundsMade, replay);
            if (RunInWindow(host, window, scene, options, startup, crash) is { } failed) return failed;
            var state = window.State;
            host.Shutdown();
            // A timed run is a test or a demo: the player's window settings stay as they were.
            // What the settings panel changed is kept; a value given for this run only is not written back.
            if (options.Frames == null) RememberWindow(settingsPath, fileSettings, settingsHealthy, state, Chosen(host, settings, fileSettings));
        }
        return WriteStats(options.Stats, stats, "window");
    }

    /// <summary>The settings file as the player left it (whether it read without a problem), each problem said once.</summary>
    static (string Path, Settings File, bool Healthy) ReadSettings()
    {
        var settingsPath = Settings.DefaultPath();
        var (fileSettings, problems) = Settings.Load(settingsPath);
        foreach (var problem in problems)
        {
            var line = $"{settingsPath}: {problem}; using the default";
            Log.Write(line);
            Console.Error.WriteLine($"updraft: {line}");
        }
        return (settingsPath, fileSettings, problems.Count == 0);
    }

    static GameConfig ConfigFor(Options options, Settings settings, string settingsPath)
    {
        var dataDir = options.DataDir ?? Environment.GetEnvironmentVariable("UPDRAFT_DATA_DIR");
        return new GameConfig
        {
            DataDirectory = string.IsNullOrWhiteSpace(dataDir) ? null : dataDir,
            SettingsDirectory = Path.GetDirectoryName(settingsPath),
            ServerAddress = settings.Server,
            ServerPort = settings.ServerPort,
            TesterNickname = settings.TesterNickname,
            AdvertGameId = settings.AdvertGameId,
            AdvertTestMode = settings.AdvertTestMode,
            AdvertSeconds = settings.AdvertSeconds,
            Controls = settings.Controls,
            HoldToFire = settings.HoldToFire,
            GentleEffects = settings.GentleEffects,
            Ghost = settings.Ghost,
            RecordReplays = true,
            TouchControls = SettingValues.TouchControlsMode(settings.TouchControls),
            Language = settings.Language,
            Autoplay = options.Autoplay,
        };
    }

    /// <summary>The data directory checked and locked for this game; the exit code when it cannot be had.</summary>
    static int? ClaimDataDirectory(GameConfig config, out IDisposable? dataLock)
    {
        dataLock = null;
        // A data directory that cannot be one is the player's to mend: say so before any window opens.
        if (config.DataDirectory != null) DataDirectory.Root = config.DataDirectory;
        if (DataDirectory.Check() is { } dataProblem)
        {
            Console.Error.WriteLine($"updraft: {dataProblem}");
            return 2;
        }
        // Two games on one folder would each write over the other's coins; the system frees the lock if this one dies.
        dataLock = DataDirectory.TryLock(out var lockProblem, out var inUse);
        if (inUse)
        {
            dataLock?.Dispose();
            dataLock = null;
            Console.Error.WriteLine($"updraft: {lockProblem}");
            return 2;
        }
        if (dataLock == null) Log.Write($"{lockProblem}; going on without the lock");
        return null;
    }

    /// <summary>The replay asked for with --replay, if any; false (said on stderr) when it cannot be played.</summary>
    static bool ReadReplay(Options options, out Replay? replay)
    {
        replay = null;
        if (options.Replay == null) return true;
        // A replay that cannot be played is said so before any window opens.
        try
        {
            replay = ReplayFile.ReadFile(options.Replay);
            return true;
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"updraft: replay {options.Replay} refused: {e.Message}");
            return false;
        }
    }

    /// <summary>Replays play in this window, each in a game of its own; the one asked for with --replay starts at once.</summary>
    static void WatchReplaysIn(GameHost host, GameWindow window, Task<SoundLibrary> soundsMade, Replay? replay)
    {
        void Prepare(GameHost other)
        {
            soundsMade.GetAwaiter().GetResult().RegisterClipLengths(other.Audio);
            // Heard through this window's sound, when it has any.
            other.Audio.HasBackend = host.Audio.HasBackend;
        }
        var replays = new WindowReplays(window, Prepare, host.Texts);
        host.Services.Set<IReplayViewer>(replays);
        if (replay != null) replays.Watch(replay);
    }

    /// <summary>
    /// Pictures, sounds and music from the cache, or made, beside the content load, and the compiler's warm-up;
    /// the window waits for them only when it needs them.
    /// </summary>
    static (CodeWarmUp WarmUp, Task<SoundLibrary> Sounds, Task<SpriteLibrary>? Sprites, Task<IReadOnlyList<Updraft.Engine.Rendering.SoundClip>>? Music) StartMaking(
        Options options, GameConfig config, StartupTimes startup)
    {
        // The compiler gets ahead of the game on spare cores; a level waits for it behind its loading card.
        var warmUp = RuntimeFeature.IsDynamicCodeSupported ? WarmUp(startup) : CodeWarmUp.None();
        var content = config.ContentDirectory;
        var cache = GeneratedCache.Default();
        var soundsMade = Task.Run(() => startup.Measure("sound", () => SoundLibrary.FromContent(content, cache)));
        var spritesMade = options.Headless ? null : Task.Run(() => startup.Measure("art", () => SpriteLibrary.FromContent(content, cache)));
        var musicMade = options.Headless ? null : Task.Run(() => startup.Measure("music", () => MusicReader.FromContent(content, cache)));
        return (warmUp, soundsMade, spritesMade, musicMade);
    }

    /// <summary>The host's own server for online play and the player's volumes.</summary>
    static LocalGameServer SetUpHost(GameHost host, Settings settings)
    {
        // Online play needs nothing else installed: with the server set to this machine and none answering, the
        // online screens start one inside this game, its accounts in the data directory.
        var localServer = new LocalGameServer(Path.Combine(DataDirectory.Root, LocalGameServer.FolderName));
        host.Services.Set<ILocalServer>(localServer);
        host.Audio.Mixer.SetFloat(AudioMixer.Master, settings.Volume);
        host.Audio.Mixer.SetFloat(AudioMixer.Music, settings.MusicVolume);
        host.Audio.Mixer.SetFloat(AudioMixer.Effects, settings.EffectsVolume);
        return localServer;
    }

    /// <summary>The game's window, or null (said on stderr and in the log) when none can be opened.</summary>
    static GameWindow? OpenWindow(GameHost host, Options options, Settings settings, FrameStats stats, StartupTimes startup, Task installed,
        IEnumerable<Updraft.Engine.Rendering.SoundClip> sounds, Task<SpriteLibrary> spritesMade, Task<IReadOnlyList<Updraft.Engine.Rendering.SoundClip>> musicMade)
    {
        var windowOptions = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            Title = $"Updraft {BuildInfo.Version} ({BuildInfo.Commit})",
            FixedFrameTime = options.Frames.HasValue ? FixedFrameTime : null,
            Antialiasing = settings.Antialiasing,
            Verbose = options.Verbose,
        };
        try
        {
            return startup.Measure("window", () => GameWindow.Open(host, windowOptions, () => spritesMade.GetAwaiter().GetResult(), sounds, WhenMade(musicMade, m => m), stats));
        }
        catch (InvalidOperationException e)
        {
            installed.Wait();
            Log.Write($"cannot open the window: {e.Message}");
            Console.Error.WriteLine($"updraft: cannot open the window: {e.Message}; try --headless --frames N");
            return null;
        }
    }

    /// <summary>What the game reaches of its window: the loading card, the stick's pictures, the play area, the window mode, the farewell.</summary>
    static void FitToWindow(GameHost host, GameWindow window, CrashReport crash)
    {
        window.LoadingCardFor = levels.Contains;
        window.Renderer.Ui.JoystickBaseSprite = "hud_joystick_base";
        window.Renderer.Ui.JoystickKnobSprite = "hud_joystick_knob";
        host.Input.ScreenSize = window.PlayArea.Size;
        host.Services.Set<IWindowMode>(new WindowMode(window));
        var mainThread = Environment.CurrentManagedThreadId;
        crash.Show = text =>
        {
            if (Environment.CurrentManagedThreadId == mainThread) window.ShowFarewell(text);
            else window.Farewell(text);
        };
    }

    /// <summary>The first scene and the frames until the window closes; 1 when the game crashed meanwhile.</summary>
    static int? RunInWindow(GameHost host, GameWindow window, string scene, Options options, StartupTimes startup, CrashReport crash)
    {
        try
        {
            startup.Measure("first scene", () => host.Scenes.LoadNow(scene));
            window.Run(options.Frames, options.Screenshot, () =>
            {
                startup.FirstFrameDone();
                CrashOnPurpose(host);
            });
        }
        catch (Exception e)
        {
            // Reported while the window is still open, so the player reads why it closes.
            crash.Report(e, "the main thread");
            throw;
        }
        if (!crash.Crashed) return null;
        crash.WaitForReport();
        host.Shutdown();
        return 1;
    }

    /// <summary>What <paramref name="made"/> makes, waited for only when the first item is wanted.</summary>
    static IEnumerable<Updraft.Engine.Rendering.SoundClip> WhenMade<T>(Task<T> made, Func<T, IEnumerable<Updraft.Engine.Rendering.SoundClip>> clips)
    {
        foreach (var clip in clips(made.GetAwaiter().GetResult())) yield return clip;
    }

    /// <summary>The level catalogue: loading one of these shows a card, and play starts with the code compiled and the heap tidy.</summary>
    static readonly HashSet<string> levels = new(new Updraft.Game.Progression.ScoreData().levels, StringComparer.Ordinal);

    /// <summary>How long a level's load waits for the compiler at most; past that the level starts and the rest compiles beside it.</summary>
    static readonly TimeSpan warmUpWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Run while the level's loading card shows, before its first frame: what is left of the warm-up, then a full
    /// collection of what start-up and the build left behind, so no frame of the level pays for either.
    /// </summary>
    static void ReadyForPlay(CodeWarmUp warmUp)
    {
        warmUp.Wait(warmUpWait);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Starts compiling the game's code on spare cores, where there is a compiler to do it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only a build that compiles as it runs warms up, and that build keeps every assembly whole")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "called only where code is compiled as it runs")]
    static CodeWarmUp WarmUp(StartupTimes startup) =>
        CodeWarmUp.Start(CodeToWarm(), [JsonLinesAnalytics.Rehearse], threads: Math.Clamp(Environment.ProcessorCount / 4, 1, 4), times: startup);

    /// <summary>The game's own assemblies and the libraries it calls every frame, in the order they are needed.</summary>
    [RequiresUnreferencedCode("reads the assemblies' references")]
    static IEnumerable<System.Reflection.Assembly> CodeToWarm()
    {
        System.Reflection.Assembly[] ours = [typeof(GameHost).Assembly, typeof(UpdraftGame).Assembly, typeof(GameWindow).Assembly, typeof(Updraft.Protocol.Packet).Assembly];
        foreach (var assembly in ours) yield return assembly;
        foreach (var name in ours.SelectMany(a => a.GetReferencedAssemblies()).DistinctBy(n => n.Name))
        {
            if (name.Name is not ("Aether.Physics2D" or "Raylib-cs" or "System.Formats.Nrbf")) continue;
            System.Reflection.Assembly? library = null;
            try
            {
                library = System.Reflection.Assembly.Load(name);
            }
            catch (IOException)
            {
                // Not there: nothing to compile ahead.
            }
            if (library != null) yield return library;
        }
    }

    static int RunHeadless(GameHost host, string scene, int frames, FrameStats stats, CrashReport crash)
    {
        stats.Startup?.Measure("first scene", () => host.Scenes.LoadNow(scene));
        // Frames run as fast as they can, except while the game talks to a server: the server keeps real time
        // (countdowns, timeouts, rate limits), so then each frame takes its own length.
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        var connection = GameState.Of(host).Client;
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            // Another thread crashed: its report is written, and the run ends as a failure.
            if (crash.Crashed)
            {
                crash.WaitForReport();
                return 1;
            }
            stats.BeginFrame();
            host.Step(FixedFrameTime);
            stats.EndUpdate();
            stats.EndFrame();
            if (i == 0)
            {
                stats.Startup?.FirstFrameDone();
                CrashOnPurpose(host);
            }
            if (!connection.isConnected)
            {
                due = clock.Elapsed;
                continue;
            }
            due += TimeSpan.FromSeconds(FixedFrameTime);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        host.Shutdown();
        Log.Write($"headless run of {scene} ended after {frames} frames");
        return 0;
    }

    /// <summary>
    /// A crash on purpose after the first frame, for the test of what a crash leaves behind: UPDRAFT_TEST_CRASH
    /// "main" throws on the main thread, "pool" on a pool thread. A save is handed over just before.
    /// </summary>
    static void CrashOnPurpose(GameHost host)
    {
        var where = Environment.GetEnvironmentVariable("UPDRAFT_TEST_CRASH");
        if (string.IsNullOrEmpty(where)) return;
        GameState.Of(host).SaveCoinsNumberSystem.SaveCoinsNumber(CrashReport.TestCoins);
        switch (where)
        {
            case "main":
                throw new InvalidOperationException("a crash on purpose, on the main thread");
            case "pool":
                ThreadPool.QueueUserWorkItem(_ => throw new InvalidOperationException("a crash on purpose, on a pool thread"));
                break;
        }
    }

    /// <summary>The file's settings with what the player changed in the game put over them.</summary>
    static Settings Chosen(GameHost host, Settings run, Settings file)
    {
        T Changed<T>(T now, T atStart, T inFile) => EqualityComparer<T>.Default.Equals(now, atStart) ? inFile : now;
        var mixer = host.Audio.Mixer;
        var preferences = Preferences.Of(host);
        return file with
        {
            Volume = Changed(mixer.Volume, run.Volume, file.Volume),
            MusicVolume = Changed(mixer.MusicVolume, run.MusicVolume, file.MusicVolume),
            EffectsVolume = Changed(mixer.EffectsVolume, run.EffectsVolume, file.EffectsVolume),
            Controls = Changed(host.Input.Bindings.ToText(), run.Controls, file.Controls),
            HoldToFire = Changed(preferences.HoldToFire, run.HoldToFire, file.HoldToFire),
            GentleEffects = Changed(preferences.GentleEffects, run.GentleEffects, file.GentleEffects),
            Ghost = Changed(preferences.Ghost, run.Ghost, file.Ghost),
            Language = Changed(preferences.Language, run.Language, file.Language),
        };
    }

    /// <summary>
    /// A --stats file that could never be written is reported before the run, not after it; so is one that is not
    /// ours to write: the summary goes to a new file or a regular one, never over a device, a FIFO or a folder.
    /// </summary>
    static string? StatsProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            switch (RegularFile.KindOf(full))
            {
                case RegularFile.Kind.Folder: return $"{path} is a folder";
                case RegularFile.Kind.Other: return $"{path} is not a regular file (a device, FIFO or socket)";
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {path} ({e.Message})";
        }
    }

    static int WriteStats(string? path, FrameStats stats, string mode)
    {
        if (path == null) return 0;
        try
        {
            FrameStatsReport.Write(path, stats, mode);
            Log.Write($"frame statistics written to {Path.GetFullPath(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"could not write the frame statistics to {path}: {e.Message}");
            Console.Error.WriteLine($"updraft: --stats: cannot write {path} ({e.Message})");
            return 1;
        }
    }

    static void RememberWindow(string path, Settings fileSettings, bool fileHealthy, WindowState state, Settings chosen)
    {
        // A settings file with mistakes in it is the player's to fix; rewriting it would throw their values away.
        if (!fileHealthy) return;
        var updated = chosen with
        {
            WindowWidth = Math.Clamp(state.Width, SettingValues.MinWindowWidth, SettingValues.MaxWindowSide),
            WindowHeight = Math.Clamp(state.Height, SettingValues.MinWindowHeight, SettingValues.MaxWindowSide),
            Fullscreen = state.Fullscreen,
        };
        if (updated == fileSettings && File.Exists(path)) return;
        try
        {
            updated.Save(path);
        }
        catch (SavedStateException e)
        {
            Log.Write($"could not save the window settings: {e.Message}");
        }
    }

    /// <summary>Ctrl+C or a termination request ends the run the way closing the window does; a second one ends it at once.</summary>
    static IDisposable QuitOnSignals(GameHost host)
    {
        var asked = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref asked) > 1) return;
            context.Cancel = true;
            host.RequestQuit();
        }
        return new Registrations(
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));
    }

    /// <summary>The settings menu's view of the window's fullscreen switch.</summary>
    sealed class WindowMode(GameWindow window) : IWindowMode
    {
        public bool Fullscreen
        {
            get => window.IsFullscreen;
            set
            {
                if (value != window.IsFullscreen) window.ToggleFullscreen();
            }
        }
    }

    sealed class Registrations(params IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
