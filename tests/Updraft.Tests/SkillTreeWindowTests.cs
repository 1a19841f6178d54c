/*
 * Seeds a save folder with star scores and one partly bought skill tree, runs the built game on
 * the tree menu for 60 frames, then judges the run from what it leaves behind. The screenshot
 * shows whether bought cells are drawn, while the bonus and tree files show what was saved.
 * Everything lives under the home folder of the run, which is disposed after the test.
 */
using Updraft.Engine.Persistence;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Tests;

/// <summary>The skill-tree menu in the built game's window, with trees saved by an earlier run.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkillTreeWindowTests : IDisposable
{
    readonly ExecutableRun run = new();

    public void Dispose() => run.Dispose();

    [WindowFact]
    public void TreesMenu_TreesSavedEarlier_ShowsTheBoughtCellsAndHandsTheirBonusOnWhenTheGameCloses()
    {
        var data = Path.Combine(run.Home, "saves");
        Directory.CreateDirectory(data);
        var scores = new ScoreData();
        scores.stars_took[0, 0] = scores.stars_took[0, 1] = scores.stars_took[0, 2] = true;
        SavedState.Write(Path.Combine(data, "LevelsData.dat"), scores);
        var tree = new TreeState { plane_name_ = "SimplePlane", available_stars = 1 };
        tree.cells_state_["Armour1"] = Cell.State.CHECKED;
        tree.cells_state_["Rounds1"] = Cell.State.CHECKED;
        tree.cells_state_["Armour2"] = Cell.State.ENABLED;
        SavedState.Write(Path.Combine(data, "TreesData.dat"), new TreesData("SimplePlane", [tree]));

        var (exit, _, stderr) = run.Run("--data-dir", data, "--scene", "TreesMenu", "--screenshot", "shot.png", "--frames", "60");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        var picture = PngPicture.Read(Path.Combine(run.Home, "shot.png"));
        // The two bought cells wear the bought tint: a light green no other part of the menu uses.
        var bought = picture.Pixels.Count(p => p >> 16 is >= 105 and <= 165 && ((p >> 8) & 0xff) >= 185 && (p & 0xff) is >= 95 and <= 150);
        // The expected area scales with the window: at 1280 by 720 this gives 7680, so 7680 to
        // 30720 tinted pixels pass.
        var cell = picture.Width * picture.Height / 120;
        Assert.InRange(bought, cell, cell * 4);
        // The test never writes bonus.dat, so its presence and values come from the run.
        var bonus = SavedState.Read<PlayerCharacteristics>(Path.Combine(data, "bonus.dat")).Record!;
        Assert.Equal(20, bonus.max_health);
        Assert.Equal(5, bonus.damage);
        var saved = SavedState.Read<TreesData>(Path.Combine(data, "TreesData.dat")).Record!;
        // Only one tree was seeded, so the other six were added during the run, with the seeded
        // one still first.
        Assert.Equal(7, saved.trees_states.Count);
        Assert.Equal(Cell.State.CHECKED, saved.trees_states[0].cells_state_["Rounds1"]);
        Assert.DoesNotContain("Exception", File.ReadAllText(run.LogPath));
    }
}
