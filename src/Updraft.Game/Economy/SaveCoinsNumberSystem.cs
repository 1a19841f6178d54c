using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The player's coin total, kept only in "/coinsNumber2.fun": every read loads the file and every
/// change loads and rewrites it, so there is no copy in memory to fall out of step.
/// </summary>
public static class SaveCoinsNumberSystem
{
    public const string fileName = "/coinsNumber2.fun";

    public static void SaveCoinsNumber(int coins_number) => SavedState.SaveB(fileName, new CoinsNumber(coins_number));

    /// <summary>The saved record; null when the file holds something other than a coin total.</summary>
    public static CoinsNumber? LoadCoinsNumber()
    {
        try
        {
            return SavedState.LoadB(fileName, () => new CoinsNumber(0));
        }
        catch (SavedStateException e) when (e is not SavedStateTypeException)
        {
            // An unreadable total would otherwise fail every coin of every run; the file is kept
            // aside for recovery and the total starts afresh.
            var copy = DamagedFile.SetAside(e.FilePath);
            Log.Write($"Coins could not be read: {e.Message}; the total starts again from 0"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
            SaveCoinsNumber(0);
            return SavedState.LoadB(fileName, () => new CoinsNumber(0));
        }
    }

    public static int GetCoinsNumber() => LoadCoinsNumber()?.coinsNumber ?? 0;

    /// <summary>Adds <paramref name="number"/> (negative spends) to the saved total; nothing when no total could be loaded.</summary>
    public static void AddCoins(int number)
    {
        var record = LoadCoinsNumber();
        if (record != null) SaveCoinsNumber(number + record.coinsNumber);
    }
}
