/*
 * Keeps an on/off state; a click flips it through isOn, which notifies only on change, unlike
 * SetIsOnWithoutNotify.
 */
namespace Updraft.Engine.Ui;

public sealed class Toggle : Selectable
{
    bool on;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;

    internal override void PointerClick() => isOn = !isOn;
}
