using Updraft.Engine.Scenes;

namespace Updraft.Game;

/// <summary>How a behaviour reaches what its game holds: through the host its scene runs in, never a process-wide name.</summary>
public static class GameReach
{
    extension(Behaviour self)
    {
        /// <summary>The state of the game this behaviour's scene belongs to.</summary>
        public GameState Game => GameState.Of(self.Host);
    }
}
