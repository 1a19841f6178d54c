using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>A coin pick-up: taken by the plane's trigger, straight into the saved total and the run's tally.</summary>
public sealed class Coin : Behaviour
{
    public Template? coinCollectSound;
    public SceneObject? coins_counter;

    protected override void Start() => coins_counter = FindWithTag("CoinsCounter");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Two plane triggers in one step must not take the same coin twice.
        if (GameObject.IsDestroying || !other.CompareTag("PlayerTrigger")) return;
        SaveFailures.Contain(() => this.Game.SaveCoinsNumberSystem.AddCoins(1));
        if (Alive(coins_counter)) coins_counter!.GetComponent<CoinsCounter>()?.IncrementCoinsNumber();
        Destroy(GameObject);
        if (coinCollectSound != null) Instantiate(coinCollectSound, Transform.Position);
    }
}
