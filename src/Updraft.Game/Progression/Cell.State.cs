namespace Updraft.Game.Progression;

public partial class Cell
{
    /// <summary>A skill-tree cell's state; the numbers are saved in "TreesData.dat".</summary>
    public enum State
    {
        DISABLED = 0,
        ENABLED = 1,
        CHECKED = 2,
    }
}
