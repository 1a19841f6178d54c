using Updraft.Engine.Input;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;

namespace Updraft.Game.Versus;

/// <summary>The fire control of the local race: the space key or a press on the button fires the player's plane.</summary>
public sealed class MultiplayerShotController : Behaviour
{
    public SceneObject? player;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) TryToShoot();
    }

    protected override void OnPointerDown(PointerEventData pointer) => TryToShoot();

    /// <summary>The first competitor that is the player's plane, or none.</summary>
    public SceneObject? FindPlayer()
    {
        foreach (var plane in FindObjectsWithTag(MultiplayerManager.CompetitorTag))
            if (plane.GetComponent<MultiplayerPlayerController>() != null) return plane;
        return null;
    }

    public void TryToShoot()
    {
        // The remembered plane may have been shot down and revived as a new one.
        if (!Alive(player)) player = FindPlayer();
        if (player != null) player.GetComponent<MultiplayerPlayerController>()?.ShootIfPossible();
    }
}
