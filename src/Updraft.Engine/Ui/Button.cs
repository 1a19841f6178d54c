namespace Updraft.Engine.Ui;

public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    internal override void PointerClick() => onClick.Invoke();

    /// <summary>Clicks the button as the pointer would (ignored while not interactable).</summary>
    public void Click()
    {
        // A click from outside the frame (a test, a tool) runs the listeners in the button's own game.
        using var own = InOwnGame();
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}
