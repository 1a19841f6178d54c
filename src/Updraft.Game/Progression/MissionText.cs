using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Progression;

/// <summary>The level's title: "Mission " and whatever follows the first underscore of the scene name.</summary>
public sealed class MissionText : Behaviour
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        var name = Scene.Name;
        var underscore = name.IndexOf('_');
        text.text = Host.Texts.Format("Mission {0}", underscore >= 0 ? name[(underscore + 1)..] : "");
    }
}
