using System.Globalization;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>
/// The level-select buttons, one per catalogue entry in order: each shows its best score and its
/// stars, and a level opens only once the one before it was completed.
/// </summary>
public sealed class ButtonsController : Behaviour
{
    public List<Button> buttons = new();
    public string? received_star_sprite;
    public string? not_received_star_sprite;

    protected override void Start()
    {
        var count = Math.Min(buttons.Count, ScoresController.getLevelCount());
        for (var i = 0; i < count; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            var o = button.GameObject;
            if (o.Transform.ChildCount > 1 && o.Transform.GetChild(1).GameObject.GetComponent<Text>() is { } label)
                label.text = Host.Texts.Format("Score: {0}", ScoresController.getScore(i));

            if (!ScoresController.checkComplete(i) && i + 1 < buttons.Count && buttons[i + 1] != null)
                buttons[i + 1].interactable = false;

            var flags = ScoresController.getStarsInfo(i);
            for (var k = 0; k < flags.Length; k++)
            {
                var image = o.Find("Star_" + (k + 1).ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
                if (image != null) image.sprite = flags[k] ? received_star_sprite : not_received_star_sprite;
            }
        }
    }
}
