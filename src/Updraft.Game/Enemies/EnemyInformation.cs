using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Enemies;

/// <summary>What the plane's scanner reads out about an enemy.</summary>
public sealed class EnemyInformation : Behaviour
{
    [ShownText]
    public string information = "Enemy type: ordinary ship\nArmor class: medium\nDanger level: low";
}
