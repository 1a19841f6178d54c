using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>The level's name in its display: the scene name as a player reads it ("Level 12", "Endless Mode").</summary>
public sealed class LevelNameText : Behaviour
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        if (text != null) text.text = Scene.Name.Replace('_', ' ');
    }
}
