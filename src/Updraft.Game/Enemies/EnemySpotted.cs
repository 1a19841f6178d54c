using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>
/// Calls out once, with one of its alert sounds, when the plane arrives <see cref="range"/> below it
/// (within <see cref="delta_y"/>) and lined up with it (within <see cref="delta_x"/>).
/// </summary>
public sealed class EnemySpotted : Behaviour
{
    public Transform? player_transform;
    public Transform tr = null!;
    public bool noticed;
    public List<Template> sounds = new();
    public float range;
    public float delta_x;
    public float delta_y;

    protected override void Start()
    {
        noticed = false;
        player_transform = Aim.FindPlane(this);
        tr = Transform;
    }

    protected override void Update()
    {
        if (noticed || !Alive(player_transform) || sounds.Count == 0) return;
        var own = tr.Position;
        var plane = player_transform!.Position;
        if (MathF.Abs(own.Y - plane.Y - range) < delta_y && MathF.Abs(own.X - plane.X) < delta_x)
        {
            noticed = true;
            // The effects' numbers, drawn only when heard: a replay picks the same call-out, and the game's own stream is untouched.
            Instantiate(sounds[Host.Effects.Range(0, sounds.Count)], own);
        }
    }
}
