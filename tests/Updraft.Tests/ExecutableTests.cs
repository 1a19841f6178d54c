/*
 * Starts the built game as a separate process and judges it from outside: by exit code, stdout,
 * stderr and the files it leaves in its home. Most tests call run.Run, which waits for the process
 * to end, and then read the log, saves, stats or screenshot under run.Home. The exit codes form a
 * contract: 0 for a finished run, 1 for faults found in the content, 2 for a command line or data
 * folder the game refuses. The content-fault test runs a changed copy of the game through a second
 * ExecutableRun, so the shared build output stays as it was.
 */
using System.Text.Json;

namespace Updraft.Tests;

/// <summary>The built executable, run the way a player, a script or CI runs it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    [WindowTheory]
    [InlineData("MainMenu")]
    [InlineData("Level_1")]
    [InlineData("BoostsShop")]
    [InlineData("QuestMenu")]
    public void Screenshot_After120Frames_SavesAPictureOfTheGame(string scene)
    {
        // The relative names shot.png and stats.json end up in run.Home, because ExecutableRun
        // makes that the working directory.
        var (exit, _, stderr) = run.Run("--scene", scene, "--autoplay", "--screenshot", "shot.png", "--frames", "120", "--stats", "stats.json");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        // The window's own figures: drawing is timed and the window's start-up steps are there.
        using (var stats = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Home, "stats.json"))))
        {
            Assert.Equal("window", stats.RootElement.GetProperty("mode").GetString());
            Assert.Equal(120, stats.RootElement.GetProperty("frames").GetProperty("count").GetInt32());
            Assert.True(stats.RootElement.GetProperty("frames").GetProperty("drawMs").GetProperty("median").GetDouble() > 0);
            var phases = stats.RootElement.GetProperty("startup").GetProperty("phases").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToArray();
            Assert.Contains("art", phases);
            Assert.Contains("window", phases);
        }
        // No sound card under a virtual display: the game stays silent and keeps the audio library's noise in its log.
        Assert.DoesNotContain("ALSA", stderr);
        var picture = PngPicture.Read(Path.Combine(run.Home, "shot.png"));
        Assert.True(picture.Width >= 90 && picture.Height >= 160, $"{picture.Width}x{picture.Height}");
        // One count per distinct pixel value, largest first: the array's length is the number of
        // colours, and its first entry is the area of the commonest one.
        var colours = picture.Pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToArray();
        // A blank, black or single-colour window fails here; the scene's art and HUD give thousands of colours.
        Assert.True(colours.Length > 500, $"only {colours.Length} colours");
        // A level's open sky may fill most of the view, but never all of it.
        Assert.True(colours[0] < picture.Pixels.Length * 0.9, "one colour covers nearly all the window");
        // The HUD draws over the world: the top rows are not just the sky.
        var top = picture.Pixels.Take(picture.Width * picture.Height / 10).Distinct().Count();
        // The sample is the first tenth of the pixels: in a 720x1280 picture that is 92160 pixels,
        // or the top 128 rows.
        Assert.True(top > 100, $"only {top} colours along the top");
    }

    [Fact]
    public void Headless_600FramesOfLevel1_RunsToTheEndAndExitsZero()
    {
        var (exit, stdout, stderr) = run.Run("--headless", "--frames", "600", "--scene", "Level_1", "--autoplay");

        // The exit code is checked first so that a failing run shows its stderr in the message,
        // before the checks below demand that both streams are empty.
        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Equal("", stderr);
        Assert.Equal("", stdout);
        var log = File.ReadAllText(run.LogPath);
        Assert.Contains("headless run of Level_1 ended after 600 frames", log);
        Assert.DoesNotContain("Exception", log);
    }

    /// <summary>
    /// The last two rows are complete headless runs but for one value: a scene name that does not
    /// exist, and a stats path of ".", which is the run's own home folder and so cannot be written
    /// as a file.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--server", "300.1.1.1")]
    [InlineData("--scene", "Nowhere", "--headless", "--frames", "1")]
    [InlineData("--stats", ".", "--headless", "--frames", "1")]
    public void BadCommandLine_ExitsTwoWithOneLineOnStderr(params string[] args)
    {
        var (exit, stdout, stderr) = run.Run(args);

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("updraft: ", lines[0]);
    }

    [Theory]
    [InlineData("a-file")]
    [InlineData("a-file/saves")]
    public void DataDirThatCannotBeOne_StopsBeforeAWindowWithOneLineAndExitCodeTwo(string dataDir)
    {
        // A plain file takes the place of the data folder in the first row and of its parent in
        // the second, so neither path can be made into a folder.
        File.WriteAllText(Path.Combine(run.Home, "a-file"), "not a folder");

        // No --headless: had the check let it through, the game would go on to open a window.
        var (exit, stdout, stderr) = run.Run("--data-dir", dataDir, "--frames", "1");

        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("updraft: ", line);
        Assert.Contains("a-file", line);
    }

    [Fact]
    public void CheckContent_ShippedContent_CountsWhatItCheckedAndExitsZeroTouchingNoSavedFile()
    {
        var (exit, stdout, stderr) = run.Run("--check-content");

        // Problems in the content are listed on stdout, so both streams go into the failure
        // message.
        Assert.True(exit == 0, stdout + stderr);
        Assert.Matches(@"^content: \d+ templates and \d+ scenes checked, no problems\s*$", stdout);
        var saves = Path.Combine(run.Home, "data", "updraft");
        // A missing folder and an empty one both pass; any entry in it fails.
        Assert.True(!Directory.Exists(saves) || !Directory.EnumerateFileSystemEntries(saves).Any(), "the player's data folder was written");
    }

    [Fact]
    public void CheckContent_FaultsAPersonEditingTheFilesWouldMake_OneLineEachWithFileAndPathAndExitOne()
    {
        // The game's own files, with a content folder of this test's own, changed as a person editing it might.
        var app = ExecutableRun.CopyOfTheGame();
        try
        {
            // Replaces text in a file of the copied content. The check that the old text is there
            // matters because Replace does nothing when it finds no match: after an edit to the
            // shipped file the test would otherwise run on undamaged content and fail later with a
            // misleading message.
            void Change(string file, string was, string now)
            {
                var path = Path.Combine(app, "Content", file);
                var text = File.ReadAllText(path);
                Assert.Contains(was, text, StringComparison.Ordinal);
                File.WriteAllText(path, text.Replace(was, now, StringComparison.Ordinal));
            }
            // Three kinds of fault follow: a field name the template does not know, an object
            // renamed away from the name it is looked up by, and a level that refers to a template
            // that does not exist.
            Change("templates/enemies/Gun.json", "\"tag\": \"enemy\"", "\"tagg\": \"enemy\"");
            Change("templates/menus/QuestSlot.json", "\"name\": \"Description\"", "\"name\": \"Descripton\"");
            File.WriteAllText(Path.Combine(app, "Content", "levels", "Level_2.json"),
                """{ "name": "Level_2", "seed": 2, "length": 210, "enemies": [ { "template": "Fighterz", "count": 2 } ] }""");
            // Runs the executable in the copy, which finds the changed Content folder beside it,
            // with a home of its own. It is disposed when the try block ends, before the copy is
            // deleted.
            using var broken = new ExecutableRun(app);

            var (exit, stdout, stderr) = broken.Run("--check-content");

            Assert.True(exit == 1, $"exit {exit}: {stdout}{stderr}");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.StartsWith("templates/enemies/Gun.json: ", StringComparison.Ordinal) && l.Contains("no field 'tagg'", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("templates/menus/QuestSlot.json: ", StringComparison.Ordinal) && l.Contains("no object \"Description\"", StringComparison.Ordinal));
            // This compares a whole line, unlike the two checks above, so it also fixes the path
            // format, with the index of the array entry in brackets.
            Assert.Contains("levels/Level_2.json: enemies[0].template: no template named 'Fighterz'", lines);
            // The summary comes after the faults, as the last line.
            Assert.StartsWith("content: ", lines[^1]);
        }
        finally
        {
            // CopyOfTheGame leaves the deletion to its caller; disposing an ExecutableRun removes
            // its Home but not its AppDirectory.
            Directory.Delete(app, recursive: true);
        }
    }

    [Fact]
    public void Headless_RunOfALevel_ItsSavesAreOnDiskWhenItEnds()
    {
        var (exit, _, stderr) = run.Run("--headless", "--frames", "30", "--scene", "Level_1");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var levels = Path.Combine(run.Home, "data", "updraft", "LevelsData.dat");
        Assert.NotNull(Engine.Persistence.SavedState.Read<Game.Progression.ScoreData>(levels).Record);
    }

    [Fact]
    public void Stats_HeadlessRunOfALevel_WritesTheSummaryWithEveryFigure()
    {
        // The home starts without an "out" folder, so the game has to create it for the stats
        // file.
        var (exit, _, stderr) = run.Run("--headless", "--frames", "90", "--scene", "Level_1", "--autoplay", "--stats", "out/stats.json");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Home, "out", "stats.json")));
        var root = json.RootElement;
        Assert.Equal("headless", root.GetProperty("mode").GetString());

        var startup = root.GetProperty("startup");
        // ToDictionary throws on a repeated key, so a start-up phase reported twice fails here.
        var phases = startup.GetProperty("phases").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!);
        foreach (var name in new[] { "content", "sound", "first scene" })
        {
            Assert.True(phases.ContainsKey(name), $"no start-up phase {name}");
            Assert.True(phases[name].GetProperty("endMs").GetDouble() >= phases[name].GetProperty("startMs").GetDouble());
        }
        Assert.True(startup.GetProperty("runtimeMs").GetDouble() >= 0);
        // The first frame cannot be done before the first scene is loaded, so its time must not be
        // lower than the end of that phase.
        Assert.True(startup.GetProperty("firstFrameMs").GetDouble() >= phases["first scene"].GetProperty("endMs").GetDouble());

        var frames = root.GetProperty("frames");
        Assert.Equal(90, frames.GetProperty("count").GetInt32());
        foreach (var part in new[] { "frameMs", "updateMs", "drawMs" })
        {
            var d = frames.GetProperty(part);
            var (median, p95, p99, worst) = (d.GetProperty("median").GetDouble(), d.GetProperty("p95").GetDouble(), d.GetProperty("p99").GetDouble(), d.GetProperty("worst").GetDouble());
            // Percentiles of one set of timings can only rise from the median to the worst. Zero
            // is accepted, since a headless run may have nothing to time for drawing; the
            // screenshot test asks for a draw median above zero.
            Assert.True(0 <= median && median <= p95 && p95 <= p99 && p99 <= worst, $"{part}: {d}");
        }
        Assert.True(frames.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        foreach (var gen in new[] { "gen0", "gen1", "gen2" }) Assert.True(frames.GetProperty("collections").GetProperty(gen).GetInt32() >= 0);

        // Single also proves that the run stayed in one scene. With 90 play frames out of 90, no
        // frame of the run is left out of the level's count.
        var level = Assert.Single(root.GetProperty("scenes").EnumerateArray());
        Assert.Equal("Level_1", level.GetProperty("name").GetString());
        Assert.Equal(90, level.GetProperty("playFrames").GetInt32());
        var over = root.GetProperty("overBudgetFrames");
        // The number of frames over budget is reported in two places, and they must agree. The
        // loop below passes when no frame was listed, so a fast machine does not fail the test.
        Assert.Equal(frames.GetProperty("overBudget").GetInt32(), over.GetProperty("count").GetInt32());
        foreach (var f in over.GetProperty("frames").EnumerateArray())
            Assert.True(f.GetProperty("ms").GetDouble() > frames.GetProperty("budgetMs").GetDouble());
        Assert.True(root.GetProperty("memory").GetProperty("peakWorkingSetBytes").GetInt64() > 0);
    }

    [Fact]
    public void Help_PrintsTheFlagsAndExitsZero()
    {
        var (exit, stdout, _) = run.Run("--help");

        Assert.Equal(0, exit);
        Assert.Contains("--screenshot FILE", stdout);
        Assert.Contains("--data-dir DIR", stdout);
    }

    [Fact]
    public void Version_PrintsTheVersionAndTheCommitAndExitsZero()
    {
        var (exit, stdout, stderr) = run.Run("--version");

        Assert.True(exit == 0, stderr);
        // The commit is either twelve lowercase hex digits or the word unknown, so a build made
        // without commit information passes too. A suffix may follow the three version numbers, as
        // in 1.2.3-beta.
        Assert.Matches(@"^updraft \d+\.\d+\.\d+\S* \(commit ([0-9a-f]{12}|unknown)\)\n$", stdout);
        // The same words open the log of every run.
        run.Run("--headless", "--frames", "1");
        // ReadLines returns lines without their line ends, so the newline that --version prints
        // has to be trimmed before the search.
        Assert.Contains(stdout.TrimEnd(), File.ReadLines(run.LogPath).First());
    }

    [Fact]
    public void Headless_DamagedSettingsFile_WarnsRunsAndLeavesTheFileAsItWas()
    {
        var path = Path.Combine(run.Home, "config", "updraft", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The closing brace is missing, which makes the whole text invalid JSON even though its
        // volume could be read by eye.
        const string Damaged = "{ \"volume\": 0.5, \"server\": \"nowhere\" ";
        File.WriteAllText(path, Damaged);

        var (exit, _, stderr) = run.Run("--headless", "--frames", "2");

        // Damaged settings are no reason to refuse to start: the run ends with 0 and a warning,
        // where a bad flag would give 2.
        Assert.Equal(0, exit);
        Assert.Contains("settings.json: not valid JSON", stderr);
        // The game must not write defaults over the damaged file, or the player would lose what
        // could still be repaired by hand.
        Assert.Equal(Damaged, File.ReadAllText(path));
    }
}
