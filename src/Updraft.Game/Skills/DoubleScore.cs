using Updraft.Game.Economy;
using Updraft.Game.Flight;

namespace Updraft.Game.Skills;

/// <summary>Kills score double for a while; two in a row score four times, and each end halves it again.</summary>
public sealed class DoubleScore : Collectable
{
    public float effectTime;
    public float scoreMultiplier = 2;
    public PlayerController? pc;

    protected override void Start() => effectTime = BoostsNumberData.ForBought(this.Game, BoostsNumberData.DoubleScore);

    public override void Collect()
    {
        pc = FindWithTag("player")?.GetComponent<PlayerController>();
        pc?.SetScoreMultiplier(pc.GetScoreMultiplier() * scoreMultiplier);
        Invoke(nameof(UndoScoreMultiplier), effectTime);
        GeneralCollectFinish();
        MakeInert();
    }

    public void UndoScoreMultiplier()
    {
        if (Alive(pc)) pc!.SetScoreMultiplier(pc.GetScoreMultiplier() / scoreMultiplier);
    }
}
