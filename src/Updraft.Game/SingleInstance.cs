using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game;

/// <summary>
/// The behaviours a game holds only one of keep themselves in a static <c>instance</c>: the first claims it,
/// and a second one says so in the log and removes itself.
/// </summary>
static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> is now the instance; false when another was there first.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (Component.Alive(instance) && instance != self)
        {
            Log.Write("instance already exists, destroying object");
            self.Destroy(self);
            return false;
        }
        instance = self;
        return true;
    }
}
