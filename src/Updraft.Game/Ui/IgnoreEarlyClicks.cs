using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// A panel that appears under the pointer (one menu making way for the next) takes no press for its first
/// <see cref="seconds"/> of real time, so a tap aimed at the panel before it never lands on this one.
/// </summary>
public sealed class IgnoreEarlyClicks : Behaviour
{
    public float seconds = 0.5f;

    CanvasGroup? group;
    float shown_at;

    protected override void OnEnable()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        shown_at = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (group != null && !group.interactable && Time.UnscaledTime - shown_at >= seconds) group.interactable = true;
    }

    public bool IsHoldingClicks => group != null && !group.interactable;
}
