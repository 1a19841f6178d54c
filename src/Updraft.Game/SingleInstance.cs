using Updraft.Engine;
using Updraft.Engine.Scenes;

namespace Updraft.Game;

/// <summary>
/// The behaviours a game holds only one of keep themselves as its <c>instance</c>: the first claims it, and a
/// second one of the same game says so in the log and removes itself. Another game's is no rival.
/// </summary>
static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> is now its game's instance; false when another was there first.</summary>
    public static bool Claim<T>(T self) where T : Behaviour
    {
        var game = GameState.Of(self.Host);
        var instance = game.Instance<T>();
        if (Component.Alive(instance) && instance != self)
        {
            Log.Write("instance already exists, destroying object");
            self.Destroy(self);
            return false;
        }
        game.SetSingle(self);
        return true;
    }

    /// <summary>A destroyed instance gives its place up, in its own game.</summary>
    public static void Release<T>(T self) where T : Behaviour
    {
        var game = GameState.Of(self.Host);
        if (game.Instance<T>() == self) game.SetSingle<T>(null);
    }
}
