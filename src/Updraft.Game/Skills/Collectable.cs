using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Quests;

namespace Updraft.Game.Skills;

/// <summary>
/// A pick-up the plane takes by flying through it. Only the plane's trigger collects; a pick-up is
/// taken once, even when two of the plane's colliders touch it in the same step.
/// </summary>
public class Collectable : Behaviour
{
    /// <summary>The picture the collect effect shows.</summary>
    public string? sprite;
    public Template? onCollectObject;

    bool collected;

    public virtual void Collect()
    {
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (collected || GameObject.IsDestroying || !other.CompareTag("PlayerTrigger")) return;
        collected = true;
        Collect();
    }

    protected void GeneralCollectFinish()
    {
        GetComponent<QuestTarget>()?.UpdateQuestProgress();
        if (onCollectObject == null) return;
        var effect = Instantiate(onCollectObject, Transform.Position);
        var renderer = effect.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.sprite = sprite;
    }

    /// <summary>Leaves the object in the level, unseen and untouchable, for a step scheduled on it.</summary>
    protected void MakeInert()
    {
        Destroy(GetComponent<Animator>());
        foreach (var shape in GetComponents<Collider2D>()) Destroy(shape);
        Destroy(GetComponent<SpriteRenderer>());
    }
}
