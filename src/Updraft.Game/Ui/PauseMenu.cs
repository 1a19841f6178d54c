using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The level's pause: the pause button, Escape and the window losing focus all pause the same way,
/// by clicking the pause button as the player would, so a level whose pause button is gone (after
/// death or the finish) cannot be paused. Resuming is the player's choice: the resume button, or
/// Escape again; losing focus never resumes.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public Button? pauseButton;
    public SceneObject? panel;
    public TimeManager? timeManager;

    public bool IsPaused => panel != null && panel.ActiveSelf;

    protected override void Awake() => timeManager ??= GetComponent<TimeManager>();

    protected override void Update()
    {
        var escape = Input.GetKeyDown(Key.Escape);
        if (IsPaused)
        {
            if (escape) Resume();
        }
        else if (escape || Input.FocusLost)
        {
            pauseButton?.Click();
        }
    }

    public void Pause()
    {
        if (IsPaused) return;
        timeManager?.StopTime();
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        panel?.SetActive(false);
        timeManager?.ContinueTime();
    }
}
