using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Online;

/// <summary>
/// Keeps a session's enemies in step: the children of <see cref="enemiesObject"/> are numbered in their order, and
/// every game loads the same scene, so an index names the same enemy everywhere. One per scene.
/// </summary>
public sealed class Synchronizer : Behaviour
{

    public Enemy_MP[] enemies = [];
    public SceneObject? enemiesObject;

    protected override void Awake()
    {
        Number();
        if (!SingleInstance.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    void Number()
    {
        if (enemiesObject == null)
        {
            enemies = [];
            return;
        }
        var children = enemiesObject.Transform.Children;
        enemies = new Enemy_MP[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var enemy = children[i].GameObject.GetComponent<Enemy_MP>()
                ?? throw new InvalidOperationException($"enemy {i} (\"{children[i].GameObject.Name}\") under \"{enemiesObject.Name}\" has no Enemy_MP");
            enemy.id = i;
            enemies[i] = enemy;
        }
    }
}
