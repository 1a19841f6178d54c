using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Hides the plane for <see cref="stealthTime"/> seconds: it turns see-through and the guns hold their fire.</summary>
public sealed class StealthSkill : SpecialSkill
{
    public float stealthTime = 10;
    public float stealthAlpha = 0.25f;

    public StealthSkill()
    {
        coolDown = 15;
        last_use_time = -1000000;
    }

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        GameObject.AddComponent<StealthMode>().stealthAlpha = stealthAlpha;
        Invoke(nameof(RemoveStealthMode), stealthTime);
    }

    void RemoveStealthMode() => Destroy(GetComponent<StealthMode>());
}
