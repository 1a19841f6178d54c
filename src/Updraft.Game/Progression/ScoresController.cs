using System.Globalization;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>
/// Single-player progress: the catalogue of levels and, for each, its best score, whether it was
/// ever completed and which of its stars were ever taken. The run's results are merged here as the
/// levels report them; the "LevelsData.dat" file that keeps them across runs arrives with the level
/// catalogue's menus.
/// </summary>
public sealed class ScoresController : Behaviour
{
    public const string filename = "LevelsData.dat";
    public const int levelCount = 51;
    public const int starsCount = 3;

    public static string[] levels = Catalogue();
    public static int[] scores = new int[levelCount];
    public static bool[] complete = new bool[levelCount];
    public static bool[,] stars_took = new bool[levelCount, starsCount];

    static string[] Catalogue()
    {
        var names = new string[levelCount];
        for (var i = 0; i < levelCount - 1; i++) names[i] = "Level_" + (i + 1).ToString(CultureInfo.InvariantCulture);
        names[levelCount - 1] = "Endless Mode";
        return names;
    }

    /// <summary>The start-up table, as at a fresh start of the application.</summary>
    public static void Reset()
    {
        levels = Catalogue();
        scores = new int[levelCount];
        complete = new bool[levelCount];
        stars_took = new bool[levelCount, starsCount];
    }

    public static void updateLevelScore(string levelName, int new_score, bool levelFinished)
    {
        var index = Array.IndexOf(levels, levelName);
        if (index >= 0) updateLevelScore(index, new_score, levelFinished);
    }

    public static void updateLevelScore(int levelIndex, int new_score, bool levelFinished)
    {
        // A best score counts even when the run ended in death; a completed level stays completed.
        scores[levelIndex] = Math.Max(scores[levelIndex], new_score);
        complete[levelIndex] = complete[levelIndex] || levelFinished;
    }

    public static void updateStars(string levelName, bool[] took, bool levelFinished)
    {
        var index = Array.IndexOf(levels, levelName);
        if (index >= 0) updateStars(index, took, levelFinished);
    }

    public static void updateStars(int levelIndex, bool[] took, bool levelFinished)
    {
        if (!levelFinished) return;
        for (var k = 0; k < starsCount && k < took.Length; k++)
            stars_took[levelIndex, k] = stars_took[levelIndex, k] || took[k];
    }

    public static int getScore(int levelIndex) => scores[levelIndex];

    public static int getScore(string levelName)
    {
        var index = Array.IndexOf(levels, levelName);
        return index >= 0 ? scores[index] : -1;
    }

    public static bool checkComplete(int levelIndex) => complete[levelIndex];

    public static bool checkComplete(string levelName)
    {
        var index = Array.IndexOf(levels, levelName);
        return index >= 0 && complete[index];
    }
}
