using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// A key that presses a heads-up button, so a player on keys or a pad reaches what the on-screen button does,
/// with the same rules (a button that cannot be pressed ignores the key too).
/// </summary>
public sealed class KeyClick : Behaviour
{
    public Key key = Key.B;
    public Button? button;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void LateUpdate()
    {
        // A stopped game (the pause menu) takes no press from the keyboard, as its panel takes no tap.
        if (Time.TimeScale > 0 && Input.GetKeyDown(key)) button?.Click();
    }
}
