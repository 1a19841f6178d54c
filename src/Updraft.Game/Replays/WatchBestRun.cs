using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Replays;

/// <summary>Shows a replay to the player; the window provides one, a game without a window has none.</summary>
public interface IReplayViewer
{
    void Watch(Replay replay);
}

/// <summary>
/// The level list's "Watch best run" button: pressed, the list's levels that have a best run offer it (the others
/// wait), and picking one plays that run; pressed again, the list is for playing once more. It hides where there is
/// nothing to watch or nothing to watch it with.
/// </summary>
public sealed class WatchBestRun : Behaviour
{
    public const string WatchLabel = "Watch best run";
    public const string PlayLabel = "Back to playing";

    Text? label;
    readonly List<(Button button, bool interactable)> before = new();

    public bool Watching { get; private set; }

    protected override void Start()
    {
        var viewer = Host.Services.Get<IReplayViewer>();
        var library = ReplayLibrary.Of(Host);
        if (viewer == null || !Tiles().Any(t => library.HasBest(t.scene.scene_name)))
        {
            GameObject.SetActive(false);
            return;
        }
        label = GameObject.Find("Label")?.GetComponent<Text>();
        GetComponent<Button>()?.onClick.AddListener(Toggle);
    }

    IEnumerable<(Button button, ChangeSceneButton scene)> Tiles()
    {
        var list = FindObjectOfType<Progression.ButtonsController>();
        if (list == null) yield break;
        foreach (var button in list.buttons)
            if (button != null && button.GetComponent<ChangeSceneButton>() is { } scene) yield return (button, scene);
    }

    public void Toggle()
    {
        Watching = !Watching;
        if (label != null) label.text = Host.Texts.Shown(Watching ? PlayLabel : WatchLabel);
        if (Watching)
        {
            before.Clear();
            var library = ReplayLibrary.Of(Host);
            foreach (var (button, scene) in Tiles())
            {
                before.Add((button, button.interactable));
                button.interactable = library.HasBest(scene.scene_name);
            }
            return;
        }
        foreach (var (button, interactable) in before)
            if (!button.IsDestroyed) button.interactable = interactable;
        before.Clear();
    }

    /// <summary>A tile picked while watching: its best run plays, and the list is for playing again when it is over.</summary>
    public void Watch(string level)
    {
        var replay = ReplayLibrary.Of(Host).Best(level);
        if (replay == null) return;
        Toggle();
        Host.Services.Get<IReplayViewer>()?.Watch(replay);
    }
}
