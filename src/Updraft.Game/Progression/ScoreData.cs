using Updraft.Engine.Persistence;

namespace Updraft.Game.Progression;

/// <summary>The saved single-player progress of "LevelsData.dat": one entry per level, by name.</summary>
[Serializable]
public class ScoreData
{
    /// <summary>Room for a catalogue far larger than today's, and a limit for a damaged file.</summary>
    public const int MaxLevels = 1000;
    public const int StarsPerLevel = 3;

    [SavedBound(MaxLevels)]
    public string[] levels;
    [SavedBound(MaxLevels)]
    public int[] scores;
    [SavedBound(MaxLevels)]
    public bool[] complete;
    [SavedBound(MaxLevels, StarsPerLevel)]
    public bool[,] stars_took;

    /// <summary>The start-up table: the 51 levels, no scores, nothing complete, no stars.</summary>
    public ScoreData()
    {
        levels = new string[51];
        for (var i = 0; i < 50; i++)
            levels[i] = "Level_" + (i + 1);
        levels[50] = "Endless Mode";
        scores = new int[levels.Length];
        complete = new bool[levels.Length];
        stars_took = new bool[levels.Length, StarsPerLevel];
    }

    public ScoreData(string[] levels, int[] scores, bool[] complete, bool[,] starsTook)
    {
        this.levels = levels;
        this.scores = scores;
        this.complete = complete;
        this.stars_took = starsTook;
    }
}
