using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>
/// Every scene change the menus make goes through here. A level can be left from its pause menu,
/// and the time scale outlives the scene: without setting it back, the next scene would open frozen.
/// </summary>
public static class Navigation
{
    public const string LevelSelect = "LevelSelect";
    public const string MainMenu = "MainMenu";

    public static void Load(Behaviour from, string sceneName)
    {
        from.Host.Clock.TimeScale = 1;
        from.LoadScene(sceneName);
    }

    public static void Reload(Behaviour from) => Load(from, from.Scene.Name);
}
