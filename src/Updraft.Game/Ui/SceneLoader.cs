using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>Loads a scene by name for a control bound to it in content.</summary>
public sealed class SceneLoader : Behaviour
{
    public void load(string name) => Navigation.Load(this, name);
}
