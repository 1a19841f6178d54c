using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Versus;

/// <summary>
/// The local race's referee. Every competitor (an object tagged <see cref="playerTag"/>) has a slot,
/// fixed when the race starts; each slot keeps a checkpoint, sampled every
/// <see cref="updatePositionPeriod"/> seconds, at least one period old and never lower than the one
/// before. A competitor that is destroyed, by a bullet or a bank, comes back in the next frame at its
/// checkpoint: the player's slot as a new <see cref="realPlayer"/> steered by <see cref="joystick"/>,
/// any other as a new <see cref="bot"/>.
/// </summary>
public sealed class MultiplayerManager : Behaviour
{
    public const string CompetitorTag = "multiplayer player";

    public float updatePositionPeriod = 3;
    public string playerTag = CompetitorTag;
    public Template? bot;
    public Template? realPlayer;
    public SceneObject?[] players = [];
    public Vector3[] old_positions = [];
    public Vector3[] new_positions = [];
    public bool[] is_real_player = [];
    public Joystick? joystick;

    // A slot whose template is missing is reported once, not every frame.
    readonly HashSet<int> cannotRevive = new();

    protected override void Start()
    {
        players = FindObjectsWithTag(playerTag);
        old_positions = new Vector3[players.Length];
        new_positions = new Vector3[players.Length];
        is_real_player = new bool[players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            old_positions[i] = new_positions[i] = players[i]!.Transform.Position;
            is_real_player[i] = players[i]!.GetComponent<MultiplayerPlayerController>() != null;
        }
        InvokeRepeating(nameof(UpdatePositions), updatePositionPeriod, updatePositionPeriod);
    }

    protected override void Update() => CheckIfSomeoneDied();

    public void UpdatePositions()
    {
        for (var i = 0; i < players.Length; i++)
        {
            if (!Alive(players[i])) continue;
            old_positions[i] = new_positions[i];
            var now = players[i]!.Transform.Position;
            // A plane that has dropped back keeps the higher sample: a checkpoint never moves down.
            if (now.Y >= old_positions[i].Y) new_positions[i] = now;
        }
    }

    public void CheckIfSomeoneDied()
    {
        for (var i = 0; i < players.Length; i++)
            if (!Alive(players[i])) Revive(i);
    }

    public void Revive(int i)
    {
        var template = is_real_player[i] ? realPlayer : bot;
        if (template == null)
        {
            if (cannotRevive.Add(i))
                Log.Write($"MultiplayerManager has no {(is_real_player[i] ? "realPlayer" : "bot")} template: slot {i} is not revived");
            return;
        }
        var plane = Instantiate(template, old_positions[i], 0);
        if (is_real_player[i] && plane.GetComponent<MultiplayerPlayerController>() is { } controller) controller.joystick = joystick;
        players[i] = plane;
    }

    /// <summary>The slot a competitor holds now, or −1 for an object that holds none.</summary>
    public int SlotOf(SceneObject competitor) => Array.IndexOf(players, competitor);
}
