using Updraft.Engine.Scenes;

namespace Updraft.Game.Flight;

/// <summary>Leaves an effect behind wherever its object is destroyed.</summary>
public sealed class DieNicely : Behaviour
{
    public Template? dieEffect;

    protected override void OnDestroy()
    {
        // Leaving the scene destroys everything too; that is no death to show.
        if (dieEffect == null || Scene.IsUnloading) return;
        Instantiate(dieEffect, Transform.Position);
    }
}
