using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>The name label over a plane, following the name its player manager holds.</summary>
public sealed class UserNameText_MP : Behaviour
{
    public PlayerManager_MP? playerManager;
    public Text? text;

    protected override void Start() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text == null || playerManager == null) return;
        if (text.text != playerManager.username) text.text = playerManager.username;
    }
}
