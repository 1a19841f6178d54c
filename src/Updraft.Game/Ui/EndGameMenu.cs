using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>The death menu: its revival offer is on screen exactly while the advert button can be pressed.</summary>
public sealed class EndGameMenu : Behaviour
{
    public List<SceneObject> adsObjects = new();
    public Button? adsButton;

    protected override void Update()
    {
        var offered = adsButton != null && adsButton.interactable;
        foreach (var o in adsObjects)
            if (Alive(o)) o.SetActive(offered);
    }
}
