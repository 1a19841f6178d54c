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
    float shownAt;

    protected override void OnEnable()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        shownAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (group != null && !group.interactable && Time.UnscaledTime - shownAt >= seconds) group.interactable = true;
    }

    public bool IsHoldingClicks => group != null && !group.interactable;
}
