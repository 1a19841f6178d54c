using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>
/// The scene object "StarsController": its first three children are the level's stars. Stars taken
/// in an earlier run are hidden and cannot be taken again; the saved flags keep them.
/// </summary>
public sealed class StarsController : Behaviour
{
    public const int stars_count = 3;

    Transform tr = null!;

    protected override void Start()
    {
        tr = Transform;
        if (FindWithTag("player") == null) return;
        var saved = this.Game.ScoresController.getStarsInfo(Scene.Name);
        for (var i = 0; i < saved.Length && i < tr.ChildCount; i++)
        {
            if (!saved[i]) continue;
            var star = tr.GetChild(i).GameObject;
            var collider = star.GetComponent<Collider2D>();
            if (collider != null) collider.Enabled = false;
            var sprite = star.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Enabled = false;
        }
    }

    /// <summary>Which of the first three stars were taken in this run.</summary>
    public bool[] getStarsInfo()
    {
        var flags = new bool[stars_count];
        var t = Transform;
        for (var i = 0; i < stars_count && i < t.ChildCount; i++)
            flags[i] = t.GetChild(i).GameObject.GetComponent<Star>()?.IsTook() ?? false;
        return flags;
    }
}
