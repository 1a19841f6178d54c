using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// The purchase dialog of the skill-tree menu: hidden while free, shown while busy with one cell. Its
/// "AcceptButton" works only when the cell's tree has the stars the cell costs; accepting buys the cell.
/// </summary>
public sealed class AcceptWindow : Behaviour
{

    public Cell? caller_;
    public bool free = true;
    public SceneObject? trees;

    Text? Label(string child) => GameObject.Find(child)?.GetComponent<Text>();

    /// <summary>Opens the dialog for <paramref name="cell"/>, unless it is busy with another.</summary>
    public void TryAcceptCaller(Cell cell)
    {
        if (!free) return;
        caller_ = cell;
        free = false;
        GameObject.SetActive(true);
        var available = AvailableFor(cell);
        var affordable = available >= cell.cost;
        var button = GameObject.Find("AcceptButton")?.GetComponent<Button>();
        if (button != null) button.interactable = affordable;
        var hint = Label("Hint");
        if (hint != null)
            hint.text = affordable ? "" : Host.Texts.Count("Not enough stars: {0} more ★ needed", cell.cost - available);
    }

    /// <summary>
    /// The stars the cell's own tree has left. Each tree spends from its own budget, so a cell of a tree
    /// other than the current plane's is priced against that tree; a cell outside any tree, against the current one.
    /// </summary>
    int AvailableFor(Cell cell)
    {
        var tree = cell.GetTree() ?? trees?.Find(TreesManager.current_plane)?.GetComponent<UpdateTree>();
        if (tree == null)
        {
            Log.Write($"the purchase dialog found no tree \"{TreesManager.current_plane}\"");
            return 0;
        }
        return tree.GetTreeState().available_stars;
    }

    /// <summary>Buys the remembered cell. The price was checked when the dialog opened, not here.</summary>
    public void Accept()
    {
        caller_?.Check();
        Close();
    }

    public void Cancel() => Close();

    void Close()
    {
        GameObject.SetActive(false);
        free = true;
    }

    public void SetDescription(string description)
    {
        var label = Label("Description");
        if (label != null) label.text = description;
    }

    public void SetCost(string cost)
    {
        var label = Label("Cost");
        if (label != null) label.text = cost;
    }

    public void Test() => Log.Write("AcceptWindow test");
}
