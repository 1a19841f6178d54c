/*
 * Looks up the scene's successor at start, removing the button's whole object when there is none,
 * and again at each click, to load it.
 */
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Ui;

namespace Updraft.Game.Progression;

/// <summary>Goes on to the catalogue's next level; the last entry has no such button.</summary>
public sealed class NextLevelButton : Behaviour
{
    public Button? myButton;

    protected override void Start()
    {
        myButton ??= GetComponent<Button>();
        if (this.Game.ScoresController.GetNextLevelName(Scene.Name) == ScoresController.NoLevel)
        {
            Destroy(GameObject);
            // Destroy does not end the method; without this return the departing button would
            // still get a listener.
            return;
        }
        myButton?.onClick.AddListener(() =>
        {
            var next = this.Game.ScoresController.GetNextLevelName(Scene.Name);
            if (next != ScoresController.NoLevel) Navigation.Load(this, next);
        });
    }
}
