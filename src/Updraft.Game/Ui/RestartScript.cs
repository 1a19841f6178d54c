using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>Tapped: the level again from its start.</summary>
public sealed class RestartScript : Behaviour
{
    protected override void OnPointerClick(PointerEventData pointer) => Navigation.Reload(this);
}
