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

    public void ChangeScene() => Navigation.Load(this, scene_name);
}
