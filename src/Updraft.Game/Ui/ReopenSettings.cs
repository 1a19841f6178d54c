using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// On the settings button: opens the settings again when the menu was built anew for a language chosen in
/// them, so the player sees the change where they made it. It waits a frame for the menu's buttons to come on.
/// </summary>
public sealed class ReopenSettings : Behaviour
{
    protected override void Start()
    {
        var preferences = Preferences.Of(Host);
        if (!preferences.ReopenSettings) return;
        preferences.ReopenSettings = false;
        Invoke(nameof(Reopen), 0);
    }

    void Reopen() => GetComponent<Button>()?.onClick.Invoke();
}
