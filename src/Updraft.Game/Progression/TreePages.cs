using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// Shows one plane's tree at a time, the current plane's first, and turns to the others. Its labels
/// name the tree on screen, where it stands among them, and whether its bonus reaches the levels.
/// </summary>
public sealed class TreePages : Behaviour
{
    public const string CurrentNote = "Your plane: these upgrades fly in every level";

    public SceneObject? trees;
    public Text? title;
    public Text? page;
    public Text? note;

    int shown = -1;

    protected override void Start()
    {
        var pages = Pages();
        var current = pages.FindIndex(p => p.Name == TreesManager.current_plane);
        Show(current >= 0 ? current : 0);
    }

    List<SceneObject> Pages() =>
        trees?.Children.Where(c => c.GetComponent<UpdateTree>() != null).ToList() ?? new List<SceneObject>();

    public void Next() => Show(shown + 1);

    public void Previous() => Show(shown - 1);

    /// <summary>Shows the tree at <paramref name="index"/>, counted round the list either way.</summary>
    public void Show(int index)
    {
        var pages = Pages();
        if (pages.Count == 0) return;
        shown = ((index % pages.Count) + pages.Count) % pages.Count;
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(i == shown);
        var name = pages[shown].Name;
        if (title != null) title.text = name;
        if (page != null) page.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", shown + 1, pages.Count);
        if (note != null)
            note.text = name == TreesManager.current_plane ? Host.Texts.Shown(CurrentNote) : Host.Texts.Format("Upgrades for this plane; the levels fly the {0} tree", TreesManager.current_plane);
    }

    public string ShownTreeName => shown >= 0 && Pages() is { Count: > 0 } pages ? pages[shown].Name : "";
}
