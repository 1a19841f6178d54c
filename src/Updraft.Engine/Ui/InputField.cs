using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

public sealed class InputField : Selectable
{
    string text_ = "";
    public int characterLimit;
    public string placeholder = "";
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    [NoClone] internal bool focused;

    public bool IsFocused => focused;

    public string text
    {
        get => text_;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == text_) return;
            text_ = v;
            onValueChanged.Invoke(v);
        }
    }

    public void Focus() => focused = true;

    public void EndEdit()
    {
        if (!focused) return;
        focused = false;
        onEndEdit.Invoke(text_);
    }

    internal override void PointerClick() => focused = true;
}
