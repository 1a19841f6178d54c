/*
 * Plays levels against a temporary settings folder and records the titles of the cards that
 * appear. Level opens a scene with that folder, and CardsShown steps it and collects the titles.
 * Every harness of one test shares the folder, so what an earlier run wrote there decides which
 * cards a later run shows.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Levels;

namespace Updraft.Game.Tests.Levels;

/// <summary>The "New: …" cards and the list of those shown, kept in the settings folder.</summary>
public sealed class NewCardTests : IDisposable
{
    readonly FreshInstall fresh = new();
    readonly string settings = Directory.CreateTempSubdirectory("updraft-settings").FullName;

    public void Dispose()
    {
        fresh.Dispose();
        Directory.Delete(settings, recursive: true);
    }

    SceneHarness Level(string name)
    {
        var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig { SettingsDirectory = settings });
        h.Load(name);
        return h;
    }

    // Every card the level shows in its first twenty seconds, in order.
    static List<string> CardsShown(SceneHarness h)
    {
        var shown = new List<string>();
        // 1200 frames are twenty seconds at 60 frames a second.
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            h.Step();
            var panel = h.Scene.FindIncludingInactive("Panel");
            // The panel is searched for among inactive objects too, but its title counts only
            // while the panel itself is active.
            var title = panel?.ActiveSelf == true ? panel.Transform.Find("Title")?.GameObject.GetComponent<Text>()?.text : null;
            // A card stays up for many frames, so a title is added only when it differs from the
            // last one. The same card shown twice in a row would therefore count once.
            if (title != null && (shown.Count == 0 || shown[^1] != title)) shown.Add(title);
        }
        return shown;
    }

    [Fact]
    public void NewCard_KindsMetForTheFirstTime_EachShownOnceAcrossRestarts()
    {
        // Both are declared outside the block because they are compared after the first harness is
        // gone.
        LevelTypes types;
        List<string> first;
        using (var h = Level("Level_1"))
        {
            types = h.Host.Services.Get<LevelTypes>()!;
            first = CardsShown(h);
        }
        Assert.NotEmpty(first);
        Assert.Equal("New: " + types.Find("Enemy")!.Name, first[0]);
        var file = File.ReadAllText(Path.Combine(settings, IntroducedTypes.FileName));
        Assert.Contains("\"Enemy\"", file, StringComparison.Ordinal);

        // The next run of the game reads the list: Level_1's kinds have all been shown.
        fresh.Restart();
        using (var h = Level("Level_1")) Assert.Empty(CardsShown(h));
        using (var h = Level("Level_2")) Assert.DoesNotContain("New: " + types.Find("Enemy")!.Name, CardsShown(h));
    }

    [Fact]
    public void IntroducedTypes_DamagedFile_SetAsideAndTheCardsShowAgain()
    {
        var path = Path.Combine(settings, IntroducedTypes.FileName);
        File.WriteAllText(path, "{ not a list");
        var seen = new IntroducedTypes(settings);
        // A file that cannot be read must not throw; it counts as an empty list, and its text is
        // kept under the added extension.
        Assert.False(seen.Seen("Enemy"));
        Assert.Equal("{ not a list", File.ReadAllText(path + ".damaged"));

        seen.MarkSeen("Turret");
        // A second instance knows only what is in the folder, so this holds only if MarkSeen has
        // already written the file.
        Assert.True(new IntroducedTypes(settings).Seen("Turret"));
    }
}
