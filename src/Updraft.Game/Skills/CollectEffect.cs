/*
 * Age as a share of the duration drives size and opacity together, and the object destroys itself
 * when that share reaches 1.
 */
using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>What a taken pick-up leaves behind: its picture swelling and fading away.</summary>
public sealed class CollectEffect : Behaviour
{
    public float duration = 0.45f;
    public float growth = 1.2f;

    SpriteRenderer? sprite;
    float age;

    protected override void Start() => sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        age += Time.DeltaTime;
        var t = Math.Clamp(age / duration, 0, 1);
        // Replaces whatever scale the object had; with the default growth it is 1.6 halfway
        // through and 2.2 at the end.
        Transform.LocalScale = new Vector3(1 + growth * t, 1 + growth * t, 1);
        if (sprite != null) sprite.color = sprite.color with { A = 1 - t };
        if (t >= 1) Destroy(GameObject);
    }
}
