/*
 * Carries the current plane and the trees' states between TreesManager and the file as one record.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>The saved skill trees of "TreesData.dat".</summary>
[Serializable]
public class TreesData
{
    public const int MaxTrees = 64;

    public string current_plane;
    [SavedBound(MaxTrees)]
    public List<TreeState> trees_states;

    /// <summary>
    /// The literal equals TreesManager.StartPlane; change both together.
    /// </summary>
    public TreesData()
        : this("SimplePlane", new List<TreeState>())
    {
    }

    public TreesData(string current_plane, List<TreeState> trees_states)
    {
        this.current_plane = current_plane;
        // Keeps the caller's list itself, not a copy.
        this.trees_states = trees_states;
    }
}
