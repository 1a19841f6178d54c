using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Progression;

/// <summary>
/// One plane's skill tree: the cells under its "Cells" child, and what they come to. Every tree's
/// budget is the whole star total less what its own checked cells cost, so trees never share spending.
/// </summary>
public sealed class UpdateTree : Behaviour
{
    TreeState tree_state = new();

    IEnumerable<SceneObject> CellObjects() => GameObject.Find("Cells")?.Children ?? Enumerable.Empty<SceneObject>();

    /// <summary>Each cell of the tree in order; children that are not cells are logged and left out.</summary>
    IEnumerable<Cell> Cells()
    {
        foreach (var child in CellObjects())
        {
            var cell = child.GetComponent<Cell>();
            if (cell == null)
            {
                Log.Write("bad cell (from UpdateTree)");
                continue;
            }
            yield return cell;
        }
    }

    public TreeState GetTreeState()
    {
        SaveCurrentState();
        return tree_state;
    }

    /// <summary>
    /// Applies a saved state cell by cell, by name. A cell the state does not name (the tree gained it
    /// after the state was saved) keeps the state the scene gave it, and the rest are still applied.
    /// </summary>
    public void SetTreeState(TreeState newState)
    {
        tree_state = newState;
        var saved = newState.cells_state_;
        if (saved == null) return;
        foreach (var cell in Cells())
            if (saved.TryGetValue(cell.Name, out var state)) cell.SetState(state);
    }

    public PlayerCharacteristics GetCharacteristicsBonus()
    {
        SaveCurrentState();
        var bonus = new PlayerCharacteristics();
        foreach (var cell in Cells())
            if (cell.IsChecked()) bonus.Add(cell.GetBonus());
        return bonus;
    }

    public void SaveCurrentState()
    {
        var state = new TreeState { plane_name_ = Name, available_stars = ScoresController.GetStarsCount() };
        foreach (var cell in Cells())
        {
            // Two cells of one name would share one entry; the first keeps it, as a lookup by name finds the first.
            state.cells_state_.TryAdd(cell.Name, cell.GetCurrentState());
            if (cell.IsChecked()) state.available_stars -= cell.cost;
        }
        tree_state = state;
    }

    /// <summary>Takes back every purchase of the tree: all its stars are free again, its start cells open.</summary>
    public void Refresh()
    {
        foreach (var cell in Cells()) cell.SetState(Cell.State.DISABLED);
        SaveCurrentState();
    }

    public void DecreaseAvailableStars(int value) => tree_state.available_stars -= value;

    protected override void OnDisable() => SaveCurrentState();
}
