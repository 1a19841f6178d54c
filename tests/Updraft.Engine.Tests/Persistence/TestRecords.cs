/*
 * Supplies the records that the persistence tests save and load: one wide record with many member
 * kinds, and small ones that isolate a single case. SavedBound gives the greatest length a member
 * may have when saved, so 101 entries under a bound of 100 make the save fail.
 */
using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

// Records of the shapes the game's records use, so the engine is tested without the game.

public class Probe
{
    public int n;
    public string s = "";
}

public class Ledger
{
    public bool flag;
    public int count;
    public float ratio;
    public string? title;
    [SavedBound(100)]
    public int[]? numbers;
    [SavedBound(100)]
    public float[]? fractions;
    [SavedBound(100)]
    public bool[]? switches;
    [SavedBound(100)]
    public string?[]? names;
    /// <summary>
    /// Two dimensions take two bounds, one for each.
    /// </summary>
    [SavedBound(60, 3)]
    public bool[,]? grid;
    [SavedBound(16)]
    public List<Branch>? branches;
}

public class Branch
{
    public string name = "";
    [SavedBound(64)]
    public Dictionary<string, Node.Mode> modes = new();
    public int budget;
}

public partial class Node
{
    public enum Mode
    {
        Off = 0,
        On = 1,
        Done = 2,
    }
}

public class Counter
{
    public int value;
}

/// <summary>
/// The array deliberately has no SavedBound, so saving this record must fail.
/// </summary>
public class Unbounded
{
    public int[] Values = [];
}

/// <summary>
/// Saving must fail and name this 64-bit member.
/// </summary>
public class WithLong
{
    public long big;
}

public class Numbers
{
    [SavedBound(100)]
    public int[] Values = [];
}

public class Names
{
    [SavedBound(100)]
    public string?[] names = [];
}

public class Grid
{
    [SavedBound(60, 3)]
    public bool[,] Cells = new bool[0, 3];
}

public class Forest
{
    [SavedBound(16)]
    public List<Branch> branches = [];
}

/// <summary>A record whose members all repeat one number, so a torn file cannot pass for a whole one.</summary>
public class Tally
{
    public int value;
    public string text = "";
    [SavedBound(64)]
    public int[] copies = [];

    /// <summary>
    /// Of(7) gives 7, "tally 7" and 64 sevens, which exactly fills the bound; IsWhole checks the
    /// text and copies against value.
    /// </summary>
    public static Tally Of(int n) => new() { value = n, text = "tally " + n, copies = Enumerable.Repeat(n, 64).ToArray() };

    public bool IsWhole => text == "tally " + value && copies.Length == 64 && copies.All(c => c == value);
}
