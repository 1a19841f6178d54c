namespace Updraft.Engine.Ui;

public sealed class Toggle : Selectable
{
    bool is_on;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => is_on;
        set
        {
            if (is_on == value) return;
            is_on = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => is_on = value;

    internal override void PointerClick() => isOn = !isOn;
}
