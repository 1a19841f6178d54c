using Updraft.Engine.Scenes;

namespace Updraft.Game.Economy;

/// <summary>A boost the player buys in the shop and spends once from a button in a level.</summary>
public class SingleUseBoost : Behaviour
{
    public int boost_id;

    public virtual void Use()
    {
    }
}
