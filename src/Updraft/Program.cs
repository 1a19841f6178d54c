using System.Runtime.InteropServices;
using Updraft;
using Updraft.Engine;
using Updraft.Engine.Audio;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering.Art;
using Updraft.Game;
using Updraft.Game.Ui;

return App.Run(args);

/// <summary>The executable: reads the command line and the settings, puts the game into a host and runs it.</summary>
static class App
{
    /// <summary>The frame time of runs that must come out the same every time (--frames, --headless, --screenshot).</summary>
    const float FixedFrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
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

        TextWriter? log_file = null;
        try
        {
            log_file = OpenLog(options.Verbose);
            return Play(options);
        }
        catch (Exception e)
        {
            Log.Write($"updraft stopped: {e}");
            Console.Error.WriteLine($"updraft: {e.Message}");
            return 1;
        }
        finally
        {
            log_file?.Dispose();
        }
    }

    static TextWriter? OpenLog(bool verbose)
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

    static int Play(Options options)
    {
        var settings_path = Settings.DefaultPath();
        var (file_settings, problems) = Settings.Load(settings_path);
        foreach (var problem in problems)
        {
            var line = $"{settings_path}: {problem}; using the default";
            Log.Write(line);
            Console.Error.WriteLine($"updraft: {line}");
        }
        var settings = file_settings.With(options);

        var data_dir = options.DataDir ?? Environment.GetEnvironmentVariable("UPDRAFT_DATA_DIR");
        var config = new GameConfig
        {
            DataDirectory = string.IsNullOrWhiteSpace(data_dir) ? null : data_dir,
            SettingsDirectory = Path.GetDirectoryName(settings_path),
            ServerAddress = settings.Server,
            TesterNickname = settings.TesterNickname,
            AdvertGameId = settings.AdvertGameId,
            AdvertTestMode = settings.AdvertTestMode,
            AdvertSeconds = settings.AdvertSeconds,
            Controls = settings.Controls,
            HoldToFire = settings.HoldToFire,
            GentleEffects = settings.GentleEffects,
            Autoplay = options.Autoplay,
        };
        // A data directory that cannot be one is the player's to mend: say so before any window opens.
        if (config.DataDirectory != null) DataDirectory.Root = config.DataDirectory;
        if (DataDirectory.Check() is { } data_problem)
        {
            Console.Error.WriteLine($"updraft: {data_problem}");
            return 2;
        }

        using var host = new GameHost();
        host.Audio.Mixer.SetFloat(AudioMixer.Master, settings.Volume);
        host.Audio.Mixer.SetFloat(AudioMixer.Music, settings.MusicVolume);
        host.Audio.Mixer.SetFloat(AudioMixer.Effects, settings.EffectsVolume);
        UpdraftGame.Install(host, config);
        var content = config.ContentDirectory;
        var scene = options.Scene ?? UpdraftGame.FirstScene;
        if (!host.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"updraft: --scene: no scene named '{scene}'");
            return 2;
        }
        Log.Write($"updraft starting: scene {scene}, data in {DataDirectory.Root}, server {config.ServerAddress}");

        using var signals = QuitOnSignals(host);
        // Even unheard, sounds are needed for their lengths: a sound object lasts as long as its sound.
        var sounds = SoundLibrary.FromContent(content);
        sounds.RegisterClipLengths(host.Audio);
        if (options.Headless) return RunHeadless(host, scene, options.Frames!.Value);
        var music = MusicReader.FromContent(content);

        var sprites = SpriteLibrary.FromContent(content);
        var window_options = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            FixedFrameTime = options.Frames.HasValue ? FixedFrameTime : null,
        };
        GameWindow window;
        try
        {
            window = GameWindow.Open(host, window_options, sprites, sounds.All(), music);
        }
        catch (InvalidOperationException e)
        {
            Log.Write($"cannot open the window: {e.Message}");
            Console.Error.WriteLine($"updraft: cannot open the window: {e.Message}; try --headless --frames N");
            return 1;
        }
        using (window)
        {
            window.Renderer.Ui.JoystickBaseSprite = "hud_joystick_base";
            window.Renderer.Ui.JoystickKnobSprite = "hud_joystick_knob";
            host.Input.ScreenSize = window.PlayArea.Size;
            host.Services.Set<IWindowMode>(new WindowMode(window));
            host.Scenes.LoadNow(scene);
            window.Run(options.Frames, options.Screenshot);
            var state = window.State;
            host.Shutdown();
            // A timed run is a test or a demo: the player's window settings stay as they were.
            // What the settings panel changed is kept; a value given for this run only is not written back.
            if (options.Frames == null) RememberWindow(settings_path, file_settings, problems.Count == 0, state, Chosen(host, settings, file_settings));
        }
        return 0;
    }

    static int RunHeadless(GameHost host, string scene, int frames)
    {
        host.Scenes.LoadNow(scene);
        for (int i = 0; i < frames && !host.QuitRequested; i++) host.Step(FixedFrameTime);
        host.Shutdown();
        Log.Write($"headless run of {scene} ended after {frames} frames");
        return 0;
    }

    /// <summary>The file's settings with what the player changed in the game put over them.</summary>
    static Settings Chosen(GameHost host, Settings run, Settings file)
    {
        T Changed<T>(T now, T at_start, T in_file) => EqualityComparer<T>.Default.Equals(now, at_start) ? in_file : now;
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
        };
    }

    static void RememberWindow(string path, Settings file_settings, bool file_healthy, WindowState state, Settings chosen)
    {
        // A settings file with mistakes in it is the player's to fix; rewriting it would throw their values away.
        if (!file_healthy) return;
        var updated = chosen with
        {
            WindowWidth = Math.Clamp(state.Width, SettingValues.MinWindowWidth, SettingValues.MaxWindowSide),
            WindowHeight = Math.Clamp(state.Height, SettingValues.MinWindowHeight, SettingValues.MaxWindowSide),
            Fullscreen = state.Fullscreen,
        };
        if (updated == file_settings && File.Exists(path)) return;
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
