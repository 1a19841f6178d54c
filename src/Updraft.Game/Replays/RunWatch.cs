using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Replays;

/// <summary>
/// Reads how a run stands between its frames: the plane's score, the coins and stars taken, whether it is
/// still flying, has died or has finished, and the frame that last changed that. The recorder and the player
/// of a replay read the same way at the same moments, so a run that plays back the same reads the same.
/// It only looks: nothing of the game changes for it.
/// </summary>
public sealed class RunWatch
{
    Scene? scene;
    PlayerController? controller;
    CoinsCounter? counter;
    StarsController? stars;
    int score, coins, taken;
    string outcome = RunResult.Flying;
    int outcomeFrame;

    /// <summary>The plane's picture when it was first seen, for a ghost.</summary>
    public string? Sprite { get; private set; }

    /// <summary>The plane's position when last seen; null once it is gone.</summary>
    public Vector2? Position { get; private set; }

    public RunResult Result(int frames) => new(score, coins, taken, outcome, outcome == RunResult.Flying ? frames : outcomeFrame);

    /// <summary>Looks at the scene after <paramref name="frame"/> frames of the run.</summary>
    public void Observe(Scene now, int frame)
    {
        if (!ReferenceEquals(now, scene))
        {
            scene = now;
            var plane = now.FindWithTag("player");
            controller = plane?.GetComponent<PlayerController>();
            counter = now.FindWithTag("CoinsCounter")?.GetComponent<CoinsCounter>();
            stars = now.Find("StarsController")?.GetComponent<StarsController>();
            Sprite ??= plane?.GetComponent<SpriteRenderer>()?.sprite;
        }
        if (counter != null && !counter.IsDestroyed) coins = Math.Max(coins, counter.GetCoinsNumber());
        if (stars != null && !stars.IsDestroyed) taken = Math.Max(taken, StarsTaken(stars));
        var next = outcome;
        if (controller == null) Position = null;
        else if (controller.IsDestroyed)
        {
            // The plane's controller goes when it crosses the finish, and with its plane when that is cleared away
            // after a death: the state it was left in tells the two apart.
            if (controller.current_state == PlayerController.State.DEATH) next = RunResult.Died;
            else if (outcome == RunResult.Flying) next = RunResult.Finished;
            Position = controller.GameObject.IsDestroyed ? null : Flat(controller.Transform.Position);
        }
        else
        {
            score = (int)controller.score;
            next = controller.current_state == PlayerController.State.DEATH ? RunResult.Died : RunResult.Flying;
            Position = Flat(controller.Transform.Position);
        }
        if (next != outcome)
        {
            outcome = next;
            outcomeFrame = frame;
        }
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    static int StarsTaken(StarsController stars)
    {
        var t = stars.Transform;
        var n = 0;
        for (var i = 0; i < StarsController.stars_count && i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<Star>()?.IsTook() == true) n++;
        return n;
    }
}
