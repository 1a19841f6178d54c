using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// Which planes the player owns and which one is equipped, kept in "purchases.dat". The state lives
/// here for the whole run of its game; <see cref="GetCurrentItem"/> reads the file on every call, and every change
/// is written at once.
/// <para>
/// A change is never written over a file this run has not read: the file is read first and the change
/// joins it. A file that decodes wrongly (damaged, another record) is kept aside and the store goes on
/// from what it holds in memory. A file that exists but cannot be read (locked, out of reach) is never
/// written over: changes wait in memory until it can be read again.
/// </para>
/// </summary>
public static class PurchasesManager
{
    public const string filename = "purchases.dat";
    public const int Capacity = PurchaseData.Capacity;

    /// <summary>The planes of the shop in plane-number order; the skill trees carry the same names.</summary>
    public static readonly IReadOnlyList<string> PlaneNames =
        ["SimplePlane", "Swift", "Falcon", "Hornet", "Thunder", "Phantom", "Titan"];

    /// <summary>One game's planes.</summary>
    internal sealed class Owned
    {
        public bool[] bought = new bool[Capacity];
        public int currentItem;
        /// <summary>The file has been read (or found damaged and kept aside) in this run.</summary>
        public bool ReadOnce;
        /// <summary>Changes not yet written because the file could not be read first.</summary>
        public bool Unsaved;
        /// <summary>Among them, a newly equipped plane, which wins over the file's.</summary>
        public bool UnsavedCurrent;
    }

    static Owned Kept => GameState.Current.Purchases;

    public static bool[] bought { get => Kept.bought; set => Kept.bought = value; }
    public static int currentItem { get => Kept.currentItem; set => Kept.currentItem = value; }
    static bool ReadOnce { get => Kept.ReadOnce; set => Kept.ReadOnce = value; }
    static bool Unsaved { get => Kept.Unsaved; set => Kept.Unsaved = value; }
    static bool UnsavedCurrent { get => Kept.UnsavedCurrent; set => Kept.UnsavedCurrent = value; }

    /// <summary>The store as at a start of the application.</summary>
    public static void Reset()
    {
        bought = new bool[Capacity];
        currentItem = 0;
        ReadOnce = false;
        Unsaved = false;
        UnsavedCurrent = false;
    }

    public static void Save()
    {
        if (!ReadOnce)
        {
            Unsaved = true;
            ReadFile();
            return;
        }
        WriteFile();
    }

    static void WriteFile()
    {
        SavedState.SaveA(filename, new PurchaseData(currentItem, (bool[])bought.Clone()));
        Unsaved = false;
        UnsavedCurrent = false;
    }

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
            ReadOnce = false;
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"Planes could not be read: {e.Message}; this run's planes are kept in memory and saved once the file can be read");
            return;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                ReadOnce = false;
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"Planes could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return;
            }
            ReadOnce = true;
            SaveProblems.Clear(e.FilePath, SaveProblems.Kind.Reading);
            Log.Write($"Planes could not be read: {e.Message}; going on with the planes known in this run"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
            WriteFile();
            return;
        }
        ReadOnce = true;
        SaveProblems.Clear(SavedState.PathA(filename), SaveProblems.Kind.Reading);
        // A shorter array leaves the entries it lacks as they were.
        var entries = saved.bought ?? [];
        if (!Unsaved)
        {
            for (var i = 0; i < Capacity && i < entries.Length; i++) bought[i] = entries[i];
            currentItem = saved.current;
            return;
        }
        // What this run bought before it could read the file joins what the file holds.
        for (var i = 0; i < Capacity && i < entries.Length; i++) bought[i] |= entries[i];
        if (!UnsavedCurrent) currentItem = saved.current;
        WriteFile();
    }

    /// <summary>
    /// Whether the file was read (or found damaged and kept aside) in this run, so a purchase can be written
    /// together with its coins. While it cannot be read, the shop sells nothing: a plane waiting in memory
    /// would be lost, paid for, by a crash.
    /// </summary>
    public static bool CanRecord => ReadOnce;

    /// <summary>Entry <paramref name="number"/> of what is in memory; no load.</summary>
    public static bool IsBought(int number) => bought[number];

    public static void BuyItem(int number)
    {
        // The number on the same line: a bare number on a line of its own says nothing to whoever reads the log.
        Log.Write("buy new item " + number.ToString(CultureInfo.InvariantCulture));
        bought[number] = true;
        Save();
    }

    public static void SetCurrentItem(int number)
    {
        Log.Write("current item " + number.ToString(CultureInfo.InvariantCulture));
        currentItem = number;
        UnsavedCurrent = true;
        Save();
    }

    /// <summary>The equipped plane's number, read from the file on every call.</summary>
    public static int GetCurrentItem()
    {
        Load();
        return currentItem;
    }
}
