using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;

namespace Updraft.Game.Skills;

/// <summary>
/// Dresses the player's plane, as it is created, as the plane equipped in the shop: its sprite, its bank
/// frames and its special skill. Each plane number has its own skill; a number outside the table flies
/// without one. The skills' templates are held here and handed to the skill that needs one.
/// </summary>
public sealed class PlayerInitializer : Behaviour
{
    /// <summary>The still picture of each plane, by plane number.</summary>
    public string[] sprites = [];
    /// <summary>The bank frames of each plane for the "speedrate" parameter, by plane number.</summary>
    public string[][] controllers = [];
    public Template? rocket;
    public Template? turret;
    public Template? airstriker;
    public Template? predator;
    public Template? nuclearBomb;
    public Template? helpersCaller;
    public Template? laser;

    protected override void Awake()
    {
        var i = this.Game.PurchasesManager.GetCurrentItem();
        if (i >= 0 && i < sprites.Length && GetComponent<SpriteRenderer>() is { } renderer)
            renderer.sprite = sprites[i];
        if (i >= 0 && i < controllers.Length && GetComponent<Animator>() is { } animator)
            animator.frames = [.. controllers[i]];
        InitializeSpecialSkill(i);
    }

    public void InitializeSpecialSkill(int i)
    {
        switch (i)
        {
            case 0: InitializeRocketSkill(); break;
            case 1: InitializeTurretsSkill(); break;
            case 2: InitializePredatorSkill(); break;
            case 3: InitializeStealthSkill(); break;
            case 4: InitializeAirstrikeSkill(); break;
            case 5: InitializeLaserSkill(); break;
            case 6: InitializeHelpersSkill(); break;
        }
    }

    public void InitializeRocketSkill() => GameObject.AddComponent<LaunchRockets>().rocket = rocket;

    public void InitializeTurretsSkill() => GameObject.AddComponent<TurretSkill>().turret = turret;

    public void InitializePredatorSkill() => GameObject.AddComponent<PredatorSkill>().predator = predator;

    public void InitializeStealthSkill() => GameObject.AddComponent<StealthSkill>();

    public void InitializeAirstrikeSkill() => GameObject.AddComponent<Airstrike>().airstriker = airstriker;

    public void InitializeLaserSkill() => GameObject.AddComponent<LaserSkill>().laser = laser;

    public void InitializeHelpersSkill() => GameObject.AddComponent<HelpersSkill>().helpersCaller = helpersCaller;

    /// <summary>No plane number leads here; level content may give a plane this skill.</summary>
    public void InitializeNuclearBombSkill() => GameObject.AddComponent<NuclearBombSkill>().nuclearBomb = nuclearBomb;

    /// <summary>A skill that does nothing but cool down; no plane number leads here.</summary>
    public void InitializeMockSkill() => GameObject.AddComponent<SpecialSkill>();
}
