using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// The player's coin total, kept in "/coinsNumber2.fun": every read loads the file and every change
/// loads and rewrites it, so there is no copy in memory to fall out of step.
/// <para>
/// Except while the file cannot be read (another process holds it, an I/O error): it is then never
/// written over. The run goes on with the total it last read or wrote (0 if none), and the coins it
/// adds wait in memory until a later access can read the file and adds them to what it holds.
/// </para>
/// </summary>
public static class SaveCoinsNumberSystem
{
    public const string FileName = "/coinsNumber2.fun";

    /// <summary>One game's view of the total while its file cannot be read.</summary>
    internal sealed class Total
    {
        public int? LastKnown;
        public int Unsaved;
    }

    static Total Kept => GameState.Current.Coins;

    static int? LastKnown { get => Kept.LastKnown; set => Kept.LastKnown = value; }
    static int Unsaved { get => Kept.Unsaved; set => Kept.Unsaved = value; }

    public static void SaveCoinsNumber(int coinsNumber)
    {
        SavedState.SaveB(FileName, new CoinsNumber(coinsNumber));
        LastKnown = coinsNumber;
    }

    /// <summary>The saved record. A file holding something other than a coin total is set aside as damaged and the total starts from 0.</summary>
    public static CoinsNumber? LoadCoinsNumber() => Load(out _);

    static CoinsNumber? Load(out bool fromFile)
    {
        fromFile = false;
        CoinsNumber? record;
        try
        {
            record = SavedState.LoadBOrThrow(FileName, () => new CoinsNumber(0));
        }
        catch (SavedStateUnreadableException e)
        {
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"Coins could not be read: {e.Message}; this run's coins are kept in memory and saved once the file can be read");
            return new CoinsNumber(Sum(LastKnown ?? 0, Unsaved));
        }
        catch (SavedStateException e)
        {
            // A damaged total (or one flipped bit in its class name) would otherwise fail or drop every
            // coin of every run; the file is kept aside for recovery and the total starts afresh.
            // Without a copy it stays as it is.
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"Coins could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return new CoinsNumber(Sum(LastKnown ?? 0, Unsaved));
            }
            Log.Write($"Coins could not be read: {e.Message}; the total starts again from 0"
                + (copy != null ? $", the damaged file is kept as \"{copy}\"" : ""));
            SaveCoinsNumber(0);
            record = new CoinsNumber(0);
        }
        SaveProblems.Clear(SavedState.PathB(FileName), SaveProblems.Kind.Reading);
        if (record == null) return null;
        fromFile = true;
        if (Unsaved != 0)
        {
            // The file can be read again: the coins that waited join what it holds.
            var total = Sum(record.coinsNumber, Unsaved);
            Unsaved = 0;
            SaveCoinsNumber(total);
            return new CoinsNumber(total);
        }
        LastKnown = record.coinsNumber;
        return record;
    }

    public static int GetCoinsNumber() => LoadCoinsNumber()?.coinsNumber ?? 0;

    /// <summary>
    /// Adds <paramref name="number"/> (negative spends) to the saved total; nothing when no total could
    /// be loaded. The total stops at the ends of its range rather than wrapping round.
    /// </summary>
    public static void AddCoins(int number)
    {
        var record = Load(out var fromFile);
        if (record == null) return;
        if (fromFile) SaveCoinsNumber(Sum(record.coinsNumber, number));
        else Unsaved = Sum(Unsaved, number);
    }

    /// <summary>
    /// Takes <paramref name="price"/> from the total if it holds that many: what the shops charge, so
    /// a purchase never leaves the player owing coins. False, and nothing taken, otherwise.
    /// </summary>
    public static bool TrySpend(int price)
    {
        var record = Load(out var fromFile);
        if (record == null || price < 0 || record.coinsNumber < price) return false;
        if (fromFile) SaveCoinsNumber(record.coinsNumber - price);
        else Unsaved = Sum(Unsaved, -price);
        return true;
    }

    static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>As at a start of the application: nothing read, nothing waiting.</summary>
    public static void Reset()
    {
        LastKnown = null;
        Unsaved = 0;
    }
}
