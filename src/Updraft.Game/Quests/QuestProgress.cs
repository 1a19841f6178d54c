using Updraft.Engine.Persistence;

namespace Updraft.Game.Quests;

/// <summary>The saved quests of "/questProgress.lol", indexed by quest id.</summary>
[Serializable]
public class QuestProgress
{
    public const int Capacity = 100;

    [SavedBound(Capacity)]
    public bool[] isActive = new bool[Capacity];
    [SavedBound(Capacity)]
    public int[] progress = new int[Capacity];
}
