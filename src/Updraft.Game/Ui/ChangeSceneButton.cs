using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A button that opens the scene named in <see cref="scene_name"/>.</summary>
public sealed class ChangeSceneButton : Behaviour
{
    public Button? button;
    public string scene_name = "";

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(ChangeScene);
    }

    public void ChangeScene()
    {
        // The level list, while it offers best runs to watch, plays this level's instead of opening it.
        if (FindObjectOfType<Replays.WatchBestRun>() is { Watching: true } watch)
        {
            watch.Watch(scene_name);
            return;
        }
        Navigation.Load(this, scene_name);
    }
}
