using Updraft.Engine.Scenes;

namespace Updraft.Game.Endless;

/// <summary>
/// The root of one section of the endless level: which template of its generator's list it was made
/// from (0 for the section the scene starts with) and the section below it, which the deleting trigger
/// of this one removes.
/// </summary>
public sealed class Chunk : Behaviour
{
    public int index;
    public SceneObject? previousChunk;

    public int GetIndex() => index;

    public void SetIndex(int newIndex) => index = newIndex;

    // Each section would otherwise hold the one below it, and that one the next: the whole climb
    // would stay in memory behind the plane.
    protected override void OnDestroy() => previousChunk = null;
}
