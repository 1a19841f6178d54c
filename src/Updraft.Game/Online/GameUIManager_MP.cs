using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>The session's countdown: the server's values are shown until it sends 0, which hides the label for good.</summary>
public sealed class GameUIManager_MP : Behaviour
{

    public SceneObject? timeToStart;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    /// <summary>True once the race is on: the countdown was hidden, or this scene has none.</summary>
    public static bool Started(GameState game) =>
        game.Instance<GameUIManager_MP>() is not { } instance || !Alive(instance) || instance.timeToStart == null || !instance.timeToStart.ActiveSelf;

    public static void UpdateTimeToStart(GameState game, int toStart)
    {
        var instance = game.Instance<GameUIManager_MP>();
        if (!Alive(instance) || instance!.timeToStart == null) return;
        var label = instance.timeToStart;
        if (toStart == 0)
        {
            label.SetActive(false);
            return;
        }
        var text = label.GetComponent<Text>();
        if (text != null) text.text = string.Format(CultureInfo.InvariantCulture, "{0}", toStart);
    }
}
