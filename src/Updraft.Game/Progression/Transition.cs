using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>A link in a skill tree: buying <see cref="src_cell"/> makes <see cref="dst_cell"/> available.</summary>
public sealed class Transition : Behaviour
{
    public Cell? src_cell;
    public Cell? dst_cell;

    // At the first frame, not on creation: the tree manager applies saved states before this, and a
    // checked cell must not enable its successors again on the way (their saved states hold that already).
    protected override void Start()
    {
        if (src_cell == null) Log.Write($"transition '{Name}' has no source cell");
        else src_cell.AddTransition(this);
    }

    public void HandleNotification()
    {
        // A cell already bought stays bought, whichever of the cells leading to it is bought last.
        if (dst_cell == null || dst_cell.IsChecked()) return;
        dst_cell.Enable();
    }

    public void Test() => Log.Write("test from transition");
}
