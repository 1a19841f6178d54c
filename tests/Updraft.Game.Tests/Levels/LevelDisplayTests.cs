/*
 * Loads real levels headless and reads the display's texts, sprites and fill amounts back from the
 * scene. Each test opens its level through Level, moves a coin, a star or the plane itself so that
 * they meet, and steps frames so that both the pick-up and the display run before anything is
 * asserted. Saved stars must be written before the level is loaded.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Ui;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Levels;

/// <summary>The level display: the level's name, the run's coins, the star slots and the bar to the finish.</summary>
public sealed class LevelDisplayTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    static SceneHarness Level(string name)
    {
        // The caller owns the harness and disposes it. The one step after loading gives the
        // display a frame to run before it is read.
        var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load(name);
        h.Step();
        return h;
    }

    static string Slot(SceneHarness h, int i) => h.Find($"Canvas/StarSlots/Star_{i}").GetComponent<Image>()!.sprite!;

    static void PutInFront(SceneHarness h, Engine.Scenes.SceneObject o)
    {
        var plane = h.Scene.FindWithTag("player")!;
        // The maximum is raised before the heal so that the heal has room to fill. With a million
        // health the plane outlives whatever it meets while the test steps.
        plane.GetComponent<PlayerCharacteristicsManager>()!.IncreaseMaxHealth(1e6f);
        plane.GetComponent<PlayerCharacteristicsManager>()!.Heal(1e6f);
        // The plane climbs along Y, so 1.5 units above it is in its path, and the 15 frames
        // stepped afterwards cover that distance.
        o.Transform.Position = plane.Transform.Position + new Vector3(0, 1.5f, 0);
    }

    [Fact]
    public void Display_CoinsAndAStarTakenWhileClimbing_ShowAsTheyAreTaken()
    {
        using var h = Level("Level_3");
        Assert.Equal("Level 3", h.Find("Canvas/LevelName").GetComponent<Text>()!.text);
        Assert.Equal("0", h.Find("Canvas/RunCoins/Count").GetComponent<Text>()!.text);
        Assert.All(new[] { 1, 2, 3 }, i => Assert.Equal("hud_star_empty", Slot(h, i)));
        var bar = h.Find("Canvas/FinishProgress/Fill").GetComponent<Image>()!;
        Assert.Equal(0, bar.fillAmount, 2);

        // The coins are copied to an array first, since stepping the scene can change the object
        // list being enumerated.
        foreach (var coin in h.Scene.Objects.Where(o => o.Name == "Coin").Take(2).ToArray())
        {
            PutInFront(h, coin);
            h.Step(15);
        }
        PutInFront(h, h.Find("StarsController/Star_2"));
        h.Step(15);

        Assert.Equal("2", h.Find("Canvas/RunCoins/Count").GetComponent<Text>()!.text);
        // The middle slot lights because Star_2 was taken: a slot belongs to its own star and is
        // not filled from the left.
        Assert.Equal(new[] { "hud_star_empty", "hud_star_full", "hud_star_empty" }, new[] { Slot(h, 1), Slot(h, 2), Slot(h, 3) });
        var y = h.Scene.FindWithTag("player")!.Transform.Position.Y;
        // The fill is the plane's height over the finish's, so 10 of 200 units gives 0.05. The
        // range below rules out a bar stuck at empty or full.
        Assert.Equal(y / h.Find("Finish").Transform.Position.Y, bar.fillAmount, 2);
        Assert.InRange(bar.fillAmount, 0.01f, 0.5f);
    }

    [Fact]
    public void StarSlots_StarKeptFromAnEarlierRun_ShowsFaintlyLit()
    {
        // Index 2 of the array is Star_3, as slots count from 1.
        ScoresController.updateStars("Level_3", new[] { false, false, true }, true);
        using var h = Level("Level_3");
        var kept = h.Find("Canvas/StarSlots/Star_3").GetComponent<Image>()!;
        Assert.Equal("hud_star_full", kept.sprite);
        Assert.InRange(kept.color.A, 0.2f, 0.7f);
        Assert.Equal(1, h.Find("Canvas/StarSlots/Star_1").GetComponent<Image>()!.color.A);
    }

    [Fact]
    public void FinishProgress_FinishLineCrossed_StaysFull()
    {
        using var h = Level("Level_1");
        var plane = h.Scene.FindWithTag("player")!;
        plane.GetComponent<PlayerCharacteristicsManager>()!.IncreaseMaxHealth(1e6f);
        plane.GetComponent<PlayerCharacteristicsManager>()!.Heal(1e6f);
        var finish = h.Find("Finish");
        plane.Transform.Position = finish.Transform.Position - new Vector3(0, 1, 0);
        // The finish leaves the scene once crossed, so its absence marks the crossing. The 30
        // frames after it show the bar holding at exactly 1 with no finish left to measure
        // against.
        Assert.True(h.StepUntil(() => h.Scene.Find("Finish") == null, 120));
        h.Step(30);
        Assert.Equal(1, h.Find("Canvas/FinishProgress/Fill").GetComponent<Image>()!.fillAmount);
    }
}
