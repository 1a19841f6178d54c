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
        if (text != null) text.text = Shown(Scene.Name);
    }

    string Shown(string scene)
    {
        // "Level_12" keeps its number whatever the word for a level; other names are read as they are spelt.
        const string Prefix = "Level_";
        if (scene.StartsWith(Prefix, StringComparison.Ordinal) && int.TryParse(scene.AsSpan(Prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return Host.Texts.Format("Level {0}", number);
        return Host.Texts.Shown(scene.Replace('_', ' '));
    }
}
