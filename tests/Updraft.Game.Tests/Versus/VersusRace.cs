using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Navigation;
using Updraft.Engine.Scenes;
using Updraft.Game.Endless;
using Updraft.Game.Versus;

namespace Updraft.Game.Tests.Versus;

/// <summary>The shipped "Versus" scene in a fresh installation, paths answered in the next frame.</summary>
public sealed class VersusRace : IDisposable
{
    readonly FreshInstall fresh = new();

    public VersusRace(int seed = 1, bool autoplay = false)
    {
        Harness = fresh.Harness(seed);
        UpdraftGame.Install(Harness.Host, new GameConfig { PathSearches = PathServiceMode.Synchronous, Autoplay = autoplay });
        Harness.Load("Versus");
        Manager = Scene.FindObjectOfType<MultiplayerManager>()!;
        Finish = Scene.FindObjectOfType<VersusFinish>()!;
        Harness.Step();
    }

    public SceneHarness Harness { get; }
    public Scene Scene => Harness.Scene;
    public MultiplayerManager Manager { get; }
    public VersusFinish Finish { get; }
    public int PlayerSlot => Array.IndexOf(Manager.is_real_player, true);
    public SceneObject Player => Manager.players[PlayerSlot]!;

    /// <summary>
    /// One frame of a player who knows the course: stick pushed up, steering for the middle of the
    /// corridor a little ahead, a shot every half second.
    /// </summary>
    public void FlyWell(int frame)
    {
        if (Component.Alive(Player))
        {
            var course = Scene.Find("Course")!.GetComponent<CorridorBanks>()!;
            var p = Player.Transform.Position;
            var (l1, r1) = course.BordersAt(p.Y + 3);
            var (l2, r2) = course.BordersAt(p.Y + 6);
            var goal = (l1 + r1 + l2 + r2) / 4;
            Harness.Stick(Math.Clamp((goal - p.X) * 2, -1, 1), 1);
        }
        if (frame % 30 == 0) Harness.Input.Press(Key.Space); else Harness.Input.Release(Key.Space);
        Harness.Step();
    }

    public void Dispose()
    {
        Harness.Dispose();
        fresh.Dispose();
    }
}
