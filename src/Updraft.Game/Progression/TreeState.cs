using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>One skill tree as saved: its plane, the state of each cell by cell name, the stars left.</summary>
[Serializable]
public class TreeState
{
    public const int MaxCells = 1024;

    public string plane_name_ = "";
    [SavedBound(MaxCells)]
    public Dictionary<string, Cell.State> cells_state_ = new();
    public int available_stars;
}
