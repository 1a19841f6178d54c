/*
 * Keeps the typed text and the focus flag of a text control. Assigning text reports real changes
 * through onValueChanged; a click or Focus opens an edit, and EndEdit closes it.
 */
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Ui;

public sealed class InputField : Selectable
{
    string currentText = "";
    public int characterLimit;
    [ShownText] public string placeholder = "";
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();

    [NoClone] internal bool Focused;

    public bool IsFocused => Focused;

    public string text
    {
        get => currentText;
        set
        {
            var v = value ?? "";
            // A limit of 0 means no limit; with 3, "abcd" becomes "abc".
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == currentText) return;
            currentText = v;
            onValueChanged.Invoke(v);
        }
    }

    public void Focus() => Focused = true;

    public void EndEdit()
    {
        // Ending twice reports once.
        if (!Focused) return;
        Focused = false;
        onEndEdit.Invoke(currentText);
    }

    internal override void PointerClick() => Focused = true;
}
