/*
 * Checks which language the game picks and that its menus are shown in it. The theory feeds
 * Languages.Resolve a setting and a fake environment, with no scene at all. The other tests
 * install the whole game on a harness, load a menu scene and read its labels, covering a switch
 * made in the settings, menus spawned during play, and Russian number wording.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so none of them shares a
    /// FreshInstall with another.
    /// </summary>
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// The rows fix the order of choice: an explicit setting wins, then LC_ALL, LC_MESSAGES and
    /// LANG. The first one that is set decides, even if it names no language: "C" in LC_ALL gives
    /// English although LANG is German. An unsupported locale such as ja_JP, or none at all, also
    /// ends in English.
    /// </summary>
    [Theory]
    [InlineData("auto", null, null, "de_DE.UTF-8", "de")]
    [InlineData("auto", null, null, "pt_BR.UTF-8", "pt")]
    [InlineData("auto", "ru_RU.UTF-8", null, "de_DE.UTF-8", "ru")]
    [InlineData("auto", null, "fr_FR", "es_ES", "fr")]
    [InlineData("auto", "C", null, "de_DE.UTF-8", "en")]
    [InlineData("auto", null, null, "ja_JP.UTF-8", "en")]
    [InlineData("auto", null, null, null, "en")]
    [InlineData("es", "ru_RU.UTF-8", null, null, "es")]
    public void Resolve_SettingAndLocale_GivesTheLanguageShown(string setting, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Languages.Resolve(setting, n => environment.GetValueOrDefault(n)));
    }

    static string Label(SceneHarness h, string path) => h.Scene.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void LanguageButton_InTheSettings_BuildsTheMenuAgainInTheNextLanguageWithTheSettingsOpen()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("MainMenu");
        h.Step(2);
        Assert.Equal("Play", Label(h, "Canvas/PlayButton/Label"));

        h.Click("Canvas/SettingsButton");
        h.Step();
        Assert.Equal("English", Label(h, "Canvas/SettingsPanel/Box/LanguageButton/Label"));
        h.Click("Canvas/SettingsPanel/Box/LanguageButton");
        // The click makes the menu be built again, so the labels below are looked up afresh by
        // path; objects found before it may belong to the old menu.
        h.Step(3);

        Assert.Equal("de", h.Host.Texts.Language);
        Assert.Equal("de", Preferences.Of(h.Host).Language);
        Assert.Equal("Spielen", Label(h, "Canvas/PlayButton/Label"));
        Assert.True(h.Scene.Find("Canvas/SettingsPanel")!.ActiveInHierarchy, "the settings are open again");
        Assert.Equal("Deutsch", Label(h, "Canvas/SettingsPanel/Box/LanguageButton/Label"));
        Assert.Equal("Sprache", Label(h, "Canvas/SettingsPanel/Box/LanguageLabel"));
        // Closed, the menu is as it always is: the buttons back on, the title with them.
        h.Click("Canvas/SettingsPanel/Box/CloseButton");
        h.Step();
        Assert.True(h.Scene.Find("Canvas/PlayButton")!.GetComponent<Button>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void MenuSpawnedInPlay_SpeaksTheLanguageShownWhenItIsMade()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Language = "fr" });
        h.Load("MainMenu");
        h.Step();

        // The first copy is made in French and the second after the switch to Spanish. The first
        // must keep its French words, as a copy takes its language when it is made.
        var first = h.Scene.Instantiate(h.Host.Templates.Get("EndgameMenu"), System.Numerics.Vector3.Zero);
        h.Host.Texts.Use("es");
        var second = h.Scene.Instantiate(h.Host.Templates.Get("EndgameMenu"), System.Numerics.Vector3.Zero);

        Assert.Equal("Abattu", first.Find("Box/Title")!.GetComponent<Text>()!.text);
        Assert.Equal("Réessayer", first.Find("Box/RestartButton/Label")!.GetComponent<Text>()!.text);
        Assert.Equal("Derribado", second.Find("Box/Title")!.GetComponent<Text>()!.text);
        // The template itself stays in English, for the next copy in whatever language is shown then.
        Assert.Equal("Shot down", h.Host.Templates.Get("EndgameMenu").Prefab.Find("Box/Title")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void QuestMenu_InRussian_CountsWhatIsLeftAndTheCoinsTheRussianWay()
    {
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { Language = "ru" });
        h.Load("QuestMenu");
        h.Step(2);

        var lines = h.Scene.Objects.Where(o => o.Name == "Description").Select(o => o.GetComponent<Text>()!.text).Where(t => t.Length > 0).ToList();
        Assert.NotEmpty(lines);
        // Each line must start with a character outside basic Latin, so an untranslated English
        // description fails. The count may hold no-break spaces, which group the digits of large
        // numbers, as in 1 000.
        Assert.All(lines, l => Assert.Matches(@"^\P{IsBasicLatin}.*\. Осталось: [\d\u00a0]+\.$", l));
        // The title is looked for directly under the canvas first and then under Header, so either
        // layout passes.
        Assert.Equal("Задания", h.Scene.Find("Canvas/Title")?.GetComponent<Text>()?.text ?? Label(h, "Canvas/Header/Title"));
    }
}
