using Updraft.Engine.Scenes;
using Updraft.Engine.Services;

namespace Updraft.Game.Flight;

/// <summary>The analytics record of a run, kept on the plane and reported when the plane goes.</summary>
public sealed class MissionCompletingInfo : Behaviour
{
    public float timeSpent;
    public string levelName = "";
    public float awake_time;

    protected override void Awake()
    {
        awake_time = 0;
        levelName = Scene.Name;
    }

    protected override void Update() => timeSpent = Time.Time - awake_time;

    protected override void OnDestroy() =>
        Host.Services.Get<IAnalytics>()?.CustomEvent("FinishWasReached", new Dictionary<string, object?>
        {
            ["Time spend"] = timeSpent,
            ["Level name"] = levelName,
        });
}
