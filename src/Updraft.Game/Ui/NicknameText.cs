using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>A menu label that shows the nickname as it is when the screen opens (a blank one as "Pilot").</summary>
public sealed class NicknameText : Behaviour
{
    /// <summary>A second label that shows the nickname too (a shadow, a badge), if one is set.</summary>
    public Text? tmpro;
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var name = PlayerProfileSystem.ShownName(this.Game.PlayerProfileSystem.GetName());
        // A nickname is one line on every screen, cut to its label when it is long.
        if (tmpro != null) (tmpro.text, tmpro.ellipsis) = (name, true);
        if (text != null) (text.text, text.ellipsis) = (name, true);
    }
}
