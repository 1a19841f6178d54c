using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// Switches a screen's buttons (each with its picture and label) and a text on and off together. Content
/// sets them the opposite way round, so the flip before the first frame gives the screen's starting look.
/// </summary>
public sealed class UIController : Behaviour
{
    public Text? text;
    public List<Button> buttons = new();

    protected override void Start() => ChangeButtonsState();

    public void ChangeButtonsState()
    {
        foreach (var button in buttons)
        {
            if (!Alive(button)) continue;
            if (button.GetComponent<Image>() is { } image) image.Enabled = !image.Enabled;
            if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Enabled = !label.Enabled;
            button.Enabled = !button.Enabled;
        }
    }

    public void ChangeTextState()
    {
        if (text != null) text.Enabled = !text.Enabled;
    }
}
