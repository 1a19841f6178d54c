using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// A line on the run's end menus that tells the player their progress is not reaching the disk
/// (a save failed, or a saved file cannot be read). It is empty while all is well, and looks again
/// every frame: the background writer may meet the trouble after the menu opened.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public const string Message = "Progress could not be saved";

    Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (text != null) text.text = SaveProblems.Any(DataDirectory.Root) ? Host.Texts.Shown(Message) : "";
    }
}
