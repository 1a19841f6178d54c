using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// Which planes the player owns and which one is equipped, kept in "purchases.dat". The state lives
/// here for the whole run; <see cref="GetCurrentItem"/> reads the file on every call, and every change
/// is written at once.
/// <para>
/// A file that decodes wrongly (damaged, another record) is kept aside and the store goes on from what
/// it holds in memory, which the next change writes. A file that exists but cannot be read (locked, out
/// of reach) is never written over: changes wait in memory until it can be read again.
/// </para>
/// </summary>
public static class PurchasesManager
{
    public const string filename = "purchases.dat";
    public const int Capacity = PurchaseData.Capacity;

    /// <summary>The planes of the shop in plane-number order; the skill trees carry the same names.</summary>
    public static readonly IReadOnlyList<string> PlaneNames =
        ["SimplePlane", "Swift", "Falcon", "Hornet", "Thunder", "Phantom", "Titan"];

    public static bool[] bought = new bool[Capacity];
    public static int currentItem;

    /// <summary>The file is there but could not be read in this run: saves must not replace it.</summary>
    static bool waiting_for_file;

    /// <summary>The store as at a start of the application.</summary>
    public static void Reset()
    {
        bought = new bool[Capacity];
        currentItem = 0;
        waiting_for_file = false;
    }

    public static void Save()
    {
        if (waiting_for_file)
        {
            // Whatever the file holds that this run has not seen must not be lost: read it first.
            var mine = ((bool[])bought.Clone(), currentItem);
            ReadFile();
            if (waiting_for_file) return;
            for (var i = 0; i < Capacity; i++) bought[i] |= mine.Item1[i];
            currentItem = mine.currentItem;
        }
        WriteFile();
    }

    static void WriteFile() => SavedState.SaveA(filename, new PurchaseData(currentItem, (bool[])bought.Clone()));

    public static void Load() => ReadFile();

    static void ReadFile()
    {
        PurchaseData saved;
        try
        {
            saved = SavedState.LoadA<PurchaseData>(filename, WriteFile);
        }
        catch (SavedStateUnreadableException e)
        {
            waiting_for_file = true;
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"Planes could not be read: {e.Message}; this run's planes are kept in memory and saved once the file can be read");
            return;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                waiting_for_file = true;
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"Planes could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return;
            }
            waiting_for_file = false;
            SaveProblems.Clear(e.FilePath, SaveProblems.Kind.Reading);
            Log.Write($"Planes could not be read: {e.Message}; going on with the planes known in this run"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
            WriteFile();
            return;
        }
        waiting_for_file = false;
        SaveProblems.Clear(SavedState.PathA(filename), SaveProblems.Kind.Reading);
        // A shorter array leaves the entries it lacks as they were.
        var entries = saved.bought ?? [];
        for (var i = 0; i < Capacity && i < entries.Length; i++) bought[i] = entries[i];
        currentItem = saved.current;
    }

    /// <summary>Entry <paramref name="number"/> of what is in memory; no load.</summary>
    public static bool IsBought(int number) => bought[number];

    public static void BuyItem(int number)
    {
        Log.Write("buy new item");
        Log.Write(number.ToString(CultureInfo.InvariantCulture));
        bought[number] = true;
        Save();
    }

    public static void SetCurrentItem(int number)
    {
        Log.Write("current item");
        Log.Write(number.ToString(CultureInfo.InvariantCulture));
        currentItem = number;
        Save();
    }

    /// <summary>The equipped plane's number, read from the file on every call.</summary>
    public static int GetCurrentItem()
    {
        Load();
        return currentItem;
    }
}
