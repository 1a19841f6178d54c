/*
 * Checks how stars are collected, saved and shown, and how level menus read saved progress. The
 * tests follow one path: save scores or stars through the static ScoresController where an earlier
 * run matters, build a small scene under a chosen level name, advance it with the harness, then
 * read the components. The scene name matters, because the level's saved stars, the mission title
 * and the next level all follow from it. Saves must come before the scene is built, so that its
 * behaviours find them when they start.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Progression;

public sealed class StarsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case begins with its
    /// own FreshInstall and gives it up in Dispose. ScoresController is called statically, so
    /// nothing else here separates one test's saves from the next.
    /// </summary>
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// Moves by speed times the frame's time, so the distance depends on the seconds stepped and
    /// not on the frame rate: 2.5 s at 10 units per second is 25 units, well beyond the last star
    /// at y = 15.
    /// </summary>
    sealed class Climb : Behaviour
    {
        public float speed = 10;
        protected override void Update() => Transform.Position += new Vector3(0, speed * Time.DeltaTime, 0);
    }

    // A plane-like trigger flying up the x = 0 line through three stars at x = 0, 3, 0.
    static StarsController BuildLevel(Scene s, string triggerTag = "PlayerTrigger")
    {
        s.CreateObject("Plane", tag: "player");
        var trigger = s.CreateObject("Trigger", tag: triggerTag);
        trigger.AddComponent<CircleCollider2D>().IsTrigger = true;
        trigger.AddComponent<Climb>();
        var controller = s.CreateObject("StarsController");
        var stars = controller.AddComponent<StarsController>();
        float[] xs = { 0, 3, 0 };
        for (var i = 0; i < 3; i++)
        {
            var star = s.CreateObject("Star" + (i + 1), controller.Transform, tag: "star");
            // The stars stand at y = 5, 10 and 15. The middle one is 3 units off the trigger's
            // line, so it is passed at its height without being touched.
            star.Transform.Position = new Vector3(xs[i], 5 + 5 * i, 0);
            star.AddComponent<SpriteRenderer>().sprite = "star";
            star.AddComponent<CircleCollider2D>().IsTrigger = true;
            star.AddComponent<Star>();
        }
        return stars;
    }

    [Fact]
    public void Star_PlayerTriggerPasses_TakesAndHidesOnlyThoseOnItsWay()
    {
        using var h = new SceneHarness();
        StarsController stars = null!;
        h.Build(s => stars = BuildLevel(s), "Level_4");
        h.StepSeconds(2.5f);

        Assert.Equal(new[] { true, false, true }, stars.getStarsInfo());
        Assert.False(h.Find("StarsController/Star1").GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(h.Find("StarsController/Star2").GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void Star_OtherTriggers_PassThrough()
    {
        // Same flight as in the test above with only the tag changed, so a star taken here could
        // only mean that the tag is not checked.
        using var h = new SceneHarness();
        StarsController stars = null!;
        h.Build(s => stars = BuildLevel(s, triggerTag: "bullet"), "Level_4");
        h.StepSeconds(2.5f);
        Assert.Equal(new bool[3], stars.getStarsInfo());
    }

    [Fact]
    public void StarsController_StarSavedInAnEarlierRun_CannotBeSeenOrTakenAgain()
    {
        // Saved under the name the scene is built with below, which is how the controller can tell
        // that the first star is already owned.
        ScoresController.updateStars("Level_4", new[] { true, false, false }, true);
        using var h = new SceneHarness();
        StarsController stars = null!;
        h.Build(s => stars = BuildLevel(s), "Level_4");
        h.StepSeconds(2.5f);

        var first = h.Find("StarsController/Star1");
        Assert.False(first.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(first.GetComponent<Collider2D>()!.Enabled);
        // Not taken in this run, and still saved: the merge by "or" keeps it.
        Assert.Equal(new[] { false, false, true }, stars.getStarsInfo());
        ScoresController.updateStars("Level_4", stars.getStarsInfo(), true);
        // Saved { true, false, false } combined with this run's { false, false, true } gives {
        // true, false, true }.
        Assert.Equal(new[] { true, false, true }, ScoresController.getStarsInfo("Level_4"));
    }

    /// <summary>
    /// Builds buttons Level1 to Level{count}, so list index i belongs to Level(i + 1). The child
    /// names are part of the set-up, since the assertions look the texts and images up by path, as
    /// in "Level1/Star_2".
    /// </summary>
    static List<Button> LevelButtons(Scene s, int count)
    {
        var buttons = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var b = s.CreateObject("Level" + (i + 1));
            buttons.Add(b.AddComponent<Button>());
            s.CreateObject("Number", b.Transform).AddComponent<Text>();
            s.CreateObject("Score", b.Transform).AddComponent<Text>();
            for (var k = 1; k <= 3; k++) s.CreateObject("Star_" + k, b.Transform).AddComponent<Image>();
        }
        return buttons;
    }

    [Fact]
    public void ButtonsController_ShowsScoresStarsAndLocksLevelsAfterTheFirstIncomplete()
    {
        // The last argument decides the locks. Level_1 is saved with true and opens Level2;
        // Level_2 is saved with false, so Level3 and Level4 stay locked even though Level_2 has a
        // score.
        ScoresController.updateLevelScore("Level_1", 1200, true);
        ScoresController.updateStars("Level_1", new[] { false, true, false }, true);
        ScoresController.updateLevelScore("Level_2", 300, false);
        ScoresController.updateLevelScore("Endless Mode", 4000, false);
        using var h = new SceneHarness();
        List<Button> buttons = null!;
        h.Build(s =>
        {
            // Fifty numbered levels and one more button: the last, Level51, shows the score saved
            // as "Endless Mode".
            buttons = LevelButtons(s, 51);
            var c = s.CreateObject("Buttons").AddComponent<ButtonsController>();
            c.buttons = buttons;
            c.received_star_sprite = "hud_star_full";
            c.not_received_star_sprite = "hud_star_empty";
        }, "LevelSelect");
        h.Step();

        Assert.Equal("Score: 1200", h.Find("Level1/Score").GetComponent<Text>()!.text);
        Assert.Equal("Score: 4000", h.Find("Level51/Score").GetComponent<Text>()!.text);
        Assert.Equal(new[] { true, true, false, false }, buttons.Take(4).Select(b => b.interactable));
        Assert.Equal(new[] { "hud_star_empty", "hud_star_full", "hud_star_empty" },
            Enumerable.Range(1, 3).Select(k => h.Find($"Level1/Star_{k}").GetComponent<Image>()!.sprite));
        // "Endless Mode" has no stars: its images are left as the scene made them.
        Assert.Null(h.Find("Level51/Star_1").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void StarsDrawer_FinishMenu_ShowsTheMergedStarsOfTheLevel()
    {
        // The drawer is given images and sprite names but no level, so these stars reach it only
        // because the scene below is also called "Level_9".
        ScoresController.updateStars("Level_9", new[] { true, false, true }, true);
        using var h = new SceneHarness();
        var images = new List<Image>();
        h.Build(s =>
        {
            for (var i = 0; i < 3; i++) images.Add(s.CreateObject("Image" + i).AddComponent<Image>());
            var d = s.CreateObject("Drawer").AddComponent<StarsDrawer>();
            d.stars_ = images;
            d.good_star = "good";
            d.bad_star = "bad";
        }, "Level_9");
        h.Step();
        Assert.Equal(new[] { "good", "bad", "good" }, images.Select(i => i.sprite));
    }

    /// <summary>
    /// Only the first underscore splits the name, so "Level_1_MP" keeps "1_MP". A name without an
    /// underscore leaves nothing after "Mission ".
    /// </summary>
    [Theory]
    [InlineData("Level_12", "Mission 12")]
    [InlineData("Endless Mode", "Mission ")]
    [InlineData("Level_1_MP", "Mission 1_MP")]
    public void MissionText_ShowsWhatFollowsTheFirstUnderscore(string scene, string expected)
    {
        using var h = new SceneHarness();
        Text text = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Title");
            text = o.AddComponent<Text>();
            o.AddComponent<MissionText>();
        }, scene);
        h.Step();
        Assert.Equal(expected, text.text);
    }

    /// <summary>
    /// Level_50 is the last numbered level and leads to "Endless Mode", which has no successor;
    /// null there means the button's object must be gone.
    /// </summary>
    [Theory]
    [InlineData("Level_7", "Level_8")]
    [InlineData("Level_50", "Endless Mode")]
    [InlineData("Endless Mode", null)]
    public void NextLevelButton_LoadsTheNextLevelOrIsRemoved(string scene, string? next)
    {
        using var h = new SceneHarness();
        // Empty scenes are enough as destinations, since only the name of the scene reached is
        // checked.
        foreach (var name in new[] { "Level_8", "Endless Mode" }) h.Host.Scenes.Register(name, _ => { });
        h.Build(s =>
        {
            var o = s.CreateObject("Next");
            o.AddComponent<Button>();
            o.AddComponent<NextLevelButton>();
        }, scene);
        h.Step();
        if (next == null)
        {
            Assert.Null(h.Scene.Find("Next"));
            return;
        }
        h.Click("Next");
        h.Step();
        Assert.Equal(next, h.Scene.Name);
    }
}
