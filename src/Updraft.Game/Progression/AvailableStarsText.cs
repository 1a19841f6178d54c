using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// The stars left to spend, recomputed every frame: those of the tree the menu shows, which is the
/// current plane's unless the player has turned to another plane's tree.
/// </summary>
public sealed class AvailableStarsText : Behaviour
{
    public SceneObject? trees;
    public Text? text;

    protected override void Start() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text == null) return;
        var tree = ShownTree(trees);
        text.text = tree == null ? "" : tree.GetTreeState().available_stars.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The current plane's tree when it is on screen, else the first tree that is, else the current one.</summary>
    UpdateTree? ShownTree(SceneObject? trees)
    {
        if (trees == null) return null;
        var current = trees.Find(this.Game.TreesManager.current_plane)?.GetComponent<UpdateTree>();
        if (current != null && current.GameObject.ActiveInHierarchy) return current;
        foreach (var child in trees.Children)
        {
            var tree = child.GetComponent<UpdateTree>();
            if (tree != null && child.ActiveInHierarchy) return tree;
        }
        return current;
    }
}
