using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Calls a formation of escort planes to the plane for <see cref="effectTime"/> seconds.</summary>
public sealed class HelpersSkill : SpecialSkill
{
    public Template? helpersCaller;
    public float effectTime = 5;

    public override void UseSkill()
    {
        last_use_time = Time.Time;
        var player = FindWithTag("player");
        if (player == null || helpersCaller == null) return;
        var caller = Instantiate(helpersCaller, player.Transform.Position, 0, player.Transform).GetComponent<HelpersCaller>();
        if (caller != null) caller.effectTime = effectTime;
    }
}
