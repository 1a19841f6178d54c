/*
 * Checks the level list's button for watching best runs: when it appears, what it does to the
 * level tiles, and its German labels. Each test flies a level through RecordedFlight to leave a
 * best run behind, then loads LevelSelect and steps one frame before looking at the scene. Whether
 * a viewer service is registered decides if the button can appear at all.
 */
using Updraft.Engine.Ui;
using Updraft.Game.Replays;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Replays;

public sealed class WatchBestRunTests
{
    /// <summary>
    /// Collects the replays it is handed, so a test can see which run was chosen without opening a
    /// window.
    /// </summary>
    sealed class Viewer : IReplayViewer
    {
        public readonly List<Replay> Watched = new();

        public void Watch(Replay replay) => Watched.Add(replay);
    }

    /// <summary>
    /// Null means that the button's object or its component is absent, which is how the tests
    /// recognise that nothing is offered.
    /// </summary>
    static WatchBestRun? Button(RecordedFlight game) =>
        game.Host.ActiveScene.Find("Canvas/WatchBestRun")?.GetComponent<WatchBestRun>();

    static Button Tile(RecordedFlight game, string level) =>
        game.Host.ActiveScene.Find($"Canvas/Buttons/{level}")!.GetComponent<Button>()!;

    [Fact]
    public void LevelList_WithABestRun_OffersOnlyThatLevelAndPlaysItInsteadOfOpeningIt()
    {
        using var game = new RecordedFlight();
        var viewer = new Viewer();
        game.Host.Services.Set<IReplayViewer>(viewer);
        game.Host.Scenes.LoadNow("LevelSelect");
        game.Host.Step(1f / 60);
        // Nothing flown yet: nothing to watch.
        Assert.Null(Button(game));

        game.Fly("Level_1", 120);
        // Fly ends in the menu, so the list has to be loaded afresh to take account of the run
        // just kept.
        game.Host.Scenes.LoadNow("LevelSelect");
        game.Host.Step(1f / 60);
        var watch = Button(game)!;
        Assert.True(Tile(game, "Level_2").interactable);

        // Level_2 was open for play but has no best run, so watching closes it and leaves Level_1
        // open.
        watch.Toggle();
        Assert.True(Tile(game, "Level_1").interactable);
        Assert.False(Tile(game, "Level_2").interactable);
        Tile(game, "Level_1").GetComponent<ChangeSceneButton>()!.ChangeScene();
        // A step gives a requested scene change the chance to happen, so the name check below
        // would notice the level opening.
        game.Host.Step(1f / 60);

        Assert.Equal("LevelSelect", game.Host.ActiveScene.Name);
        Assert.Equal("Level_1", Assert.Single(viewer.Watched).Level);
        // Back to playing: the list is as it was, Level_2 open again since Level_1 was finished.
        Assert.False(watch.Watching);
        Assert.True(Tile(game, "Level_2").interactable);
    }

    [Fact]
    public void WatchButton_InGerman_NamesBothOfItsStatesInGerman()
    {
        using var game = new RecordedFlight();
        game.Host.Services.Set<IReplayViewer>(new Viewer());
        game.Fly("Level_1", 120);
        // The language is chosen before the list is loaded, so the button is built with German
        // already in use.
        game.Host.Texts.Use("de");
        game.Host.Scenes.LoadNow("LevelSelect");
        game.Host.Step(1f / 60);
        var watch = Button(game)!;
        Text Label() => watch.GameObject.Find("Label")!.GetComponent<Text>()!;

        Assert.Equal("Besten Flug ansehen", Label().text);
        watch.Toggle();
        Assert.Equal("Weiterspielen", Label().text);
        watch.Toggle();
        Assert.Equal("Besten Flug ansehen", Label().text);
    }

    [Fact]
    public void LevelList_WithoutAWindowToWatchIn_HidesTheButton()
    {
        using var game = new RecordedFlight();
        // A best run exists here, which leaves the unregistered viewer as the reason for the
        // missing button.
        game.Fly("Level_1", 120);
        game.Host.Scenes.LoadNow("LevelSelect");
        game.Host.Step(1f / 60);

        Assert.Null(Button(game));
    }
}
