using Updraft.Engine.Scenes;

namespace Updraft.Game.Skills;

/// <summary>Carried by the plane while it is hidden: guns, soldiers and towers hold their fire.</summary>
public class StealthMode : Behaviour
{
}
