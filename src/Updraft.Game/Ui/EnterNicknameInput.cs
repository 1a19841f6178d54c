using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>The profile screen's nickname field: what it holds becomes the nickname, an empty text included.</summary>
public sealed class EnterNicknameInput : Behaviour
{
    public InputField? input_field;

    protected override void Start()
    {
        input_field ??= GetComponent<InputField>();
        // The field opens on the nickname in use, so saving without typing keeps it.
        if (input_field != null) input_field.text = this.Game.PlayerProfileSystem.GetName();
    }

    public void SaveNickname()
    {
        if (input_field != null) this.Game.PlayerProfileSystem.SetNewName(input_field.text);
    }
}
