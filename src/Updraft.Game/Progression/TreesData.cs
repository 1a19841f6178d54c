/*
 * Pairs the current plane's name with the tree states, so that TreesManager saves and loads both
 * as one record.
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

    public TreesData()
        : this("SimplePlane", new List<TreeState>())
    {
    }

    /// <summary>
    /// Holds the caller's list itself, not a copy.
    /// </summary>
    public TreesData(string currentPlane, List<TreeState> treesStates)
    {
        this.current_plane = currentPlane;
        this.trees_states = treesStates;
    }
}
