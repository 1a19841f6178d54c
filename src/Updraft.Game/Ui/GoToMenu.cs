using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>Tapped: back to the level list.</summary>
public sealed class GoToMenu : Behaviour
{
    protected override void OnPointerClick(PointerEventData pointer) => Navigation.Load(this, Navigation.LevelSelect);
}
