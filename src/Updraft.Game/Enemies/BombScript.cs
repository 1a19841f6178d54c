using System.Numerics;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;
using Updraft.Game.Quests;

namespace Updraft.Game.Enemies;

/// <summary>
/// A bomb in the field. When the plane comes within <see cref="visibility_radius"/> it shows its
/// warning; when the plane then crosses its row it explodes, once: a plane closer than
/// <see cref="explosion_radius"/> dies unless it is invulnerable, and one closer than
/// <see cref="flyPastDistance"/> counts as a fly-past for the quests either way.
/// </summary>
public sealed class BombScript : Behaviour
{
    const float CertainDeath = 1000000000;

    public Template? signal;
    public Template? explosion;
    public Transform? player;
    public Transform bomb = null!;
    public float visibility_radius;
    public float explosion_radius;
    public bool start_signal;
    public bool exploded;
    public SceneObject? signal_inst;
    public float flyPastDistance = 6.5f;

    protected override void Start()
    {
        player = Aim.FindPlane(this);
        bomb = Transform;
    }

    protected override void Update()
    {
        if (!Alive(player))
        {
            player = Aim.FindPlane(this);
            return;
        }
        var at = bomb.Position;
        if (Offset().Length() <= visibility_radius && !start_signal)
        {
            start_signal = true;
            if (signal != null) signal_inst = Instantiate(signal, at);
        }
        if (exploded || !start_signal) return;
        if (MathF.Abs(player!.Position.Y - at.Y) >= explosion_radius * 0.5f) return;

        exploded = true;
        if (signal_inst != null) Destroy(signal_inst);
        if (explosion != null) Instantiate(explosion, at);
        var d = Offset().Length();
        var plane = player.GameObject;
        if (d < explosion_radius && plane.GetComponent<PlayerController>()?.IsInvulnerable() != true)
            plane.GetComponent<CharacteristicsManager>()?.GetDamage(CertainDeath);
        if (d < flyPastDistance) GetComponent<QuestTarget>()?.UpdateQuestProgress();
    }

    Vector2 Offset()
    {
        var d = player!.Position - bomb.Position;
        return new Vector2(d.X, d.Y);
    }
}
