using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Quests;

namespace Updraft.Game.Progression;

/// <summary>The finish line: hands the finish to the plane the first time its trigger crosses it, then goes.</summary>
public sealed class FinishTrigger : Behaviour
{
    SceneObject? player;
    PlayerController? player_controller;

    protected override void Update()
    {
        // After a revival the old plane is gone; the new one is found the same way.
        if (Alive(player)) return;
        player = FindWithTag("player");
        player_controller = player?.GetComponent<PlayerController>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("PlayerTrigger") || !Alive(player_controller)) return;
        player_controller!.RunFinishCode();
        // Quests that count finished levels carry their ids on the line.
        GetComponent<QuestTarget>()?.UpdateQuestProgress();
        Destroy(GameObject);
    }
}
