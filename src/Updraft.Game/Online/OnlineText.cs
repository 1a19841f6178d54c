using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Online;

/// <summary>How many players the server last said were online.</summary>
public sealed class OnlineText : Behaviour
{
    public Text? text;

    protected override void Start() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text != null) text.text = Host.Texts.Format("Online: {0}", Client.onlineOnServer);
    }
}
