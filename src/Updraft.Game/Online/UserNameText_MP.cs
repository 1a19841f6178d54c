using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

using Updraft.Game.Ui;

namespace Updraft.Game.Online;

/// <summary>The name label over a plane, following the name its player manager holds.</summary>
public sealed class UserNameText_MP : Behaviour
{
    public PlayerManager_MP? playerManager;
    public Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        // A long name is cut to its label, which is no wider than the room between two planes side by side.
        if (text != null) text.ellipsis = true;
    }

    protected override void Update()
    {
        if (text == null || playerManager == null) return;
        var shown = PlayerProfileSystem.ShownName(playerManager.username);
        if (text.text != shown) text.text = shown;
    }
}
