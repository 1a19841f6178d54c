/*
 * Keeps one end where the rope started and refits it each frame to the target's current position;
 * SetTarget must come before the first Update, or the rope destroys itself.
 */
using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>The rope from a tower to its harpoon: stretched between the two each frame, gone with the harpoon.</summary>
public sealed class Rope : Behaviour
{
    public Transform? target;
    public Vector3 start_position;
    public Vector3 start_scale;

    public void SetTarget(Transform harpoon) => target = harpoon;

    protected override void Start()
    {
        start_position = Transform.Position;
        start_scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (!Alive(target))
        {
            Destroy(GameObject);
            return;
        }
        FixEnds(start_position, target!.Position);
    }

    public void FixEnds(Vector3 end1, Vector3 end2)
    {
        Transform.SetUp(end2 - end1);
        Transform.Position = (end1 + end2) / 2;
        // Multiplies the starting scale, not the current one, so stretching never compounds: a
        // starting Y of 0.5 with ends 4 apart gives 2.
        Transform.LocalScale = new Vector3(start_scale.X, start_scale.Y * (end2 - end1).Length(), start_scale.Z);
    }
}
