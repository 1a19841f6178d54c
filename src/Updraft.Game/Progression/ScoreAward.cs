/*
 * Adds a target's award to the player's score, then puts a label with the same number on the
 * canvas where the target stood on screen.
 */
using System.Numerics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Flight;

namespace Updraft.Game.Progression;

/// <summary>What a destroyed target is worth: the plane's multiplier times the award, shown as a floating "+N" where it died.</summary>
public sealed class ScoreAward : Behaviour
{
    public Template? score_text;
    public int score_award;
    public Transform object_transform = null!;

    protected override void Awake() => object_transform = Transform;

    public void getAward()
    {
        // Without a player nothing is scored or shown. The product is cut toward zero: 15 at a
        // multiplier of 1.5 gives 22.
        var player = FindWithTag("player")?.GetComponent<PlayerController>();
        if (player == null) return;
        var award = (int)(player.score_multiplier * score_award);
        player.score += award;

        // The score is already added, so a missing template, camera or canvas costs only the
        // label.
        if (score_text == null) return;
        var camera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        var canvas = FindWithTag("canvas");
        if (camera == null || canvas == null) return;
        var position = object_transform.Position;
        var point = camera.WorldToScreenPoint(position) - new Vector3(Input.ScreenSize / 2, 0);
        var label = Instantiate(score_text, point);
        var text = label.GetComponent<KillScoreText>();
        if (text != null)
        {
            text.score = award;
            text.SetStartWolrdPosition(position.X, position.Y);
        }
        // The point counts from the screen's centre, so it stays as a local position under the
        // canvas.
        label.Transform.SetParent(canvas.Transform, keepWorld: false);
    }
}
