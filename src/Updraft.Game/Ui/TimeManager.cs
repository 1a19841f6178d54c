using Updraft.Engine.Scenes;

namespace Updraft.Game.Ui;

/// <summary>Pause and resume: the global time scale, which every level movement and timer follows.</summary>
public sealed class TimeManager : Behaviour
{
    public void StopTime() => Host.Clock.TimeScale = 0;

    public void ContinueTime() => Host.Clock.TimeScale = 1;
}
