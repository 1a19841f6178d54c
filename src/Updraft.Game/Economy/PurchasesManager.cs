using System.Globalization;
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Progression;

namespace Updraft.Game.Economy;

/// <summary>
/// Which planes the player owns and which one is equipped, kept in "purchases.dat". The state lives
/// in its game (<see cref="GameState.PurchasesManager"/>) for the whole run; <see cref="GetCurrentItem"/> reads the file on every call, and every change
/// is written at once.
/// <para>
/// A change is never written over a file this run has not read: the file is read first and the change
/// joins it. A file that decodes wrongly (damaged, another record) is kept aside and the store goes on
/// from what it holds in memory. A file that exists but cannot be read (locked, out of reach) is never
/// written over: changes wait in memory until it can be read again.
/// </para>
/// </summary>
public sealed class PurchasesManager(GameState game)
{
    public const string filename = "purchases.dat";
    public const int Capacity = PurchaseData.Capacity;

    /// <summary>The planes of the shop in plane-number order; the skill trees carry the same names.</summary>
    public static readonly IReadOnlyList<string> PlaneNames =
        ["SimplePlane", "Swift", "Falcon", "Hornet", "Thunder", "Phantom", "Titan"];

    public bool[] bought = new bool[Capacity];
    public int currentItem;
    /// <summary>The file has been read (or found damaged and kept aside) in this run.</summary>
    bool readOnce;
    /// <summary>Changes not yet written because the file could not be read first.</summary>
    bool unsaved;
    /// <summary>Among them, a newly equipped plane, which wins over the file's.</summary>
    bool unsavedCurrent;

    /// <summary>The store as at a start of the application.</summary>
    public void Reset()
    {
        bought = new bool[Capacity];
        currentItem = 0;
        readOnce = false;
        unsaved = false;
        unsavedCurrent = false;
    }

    public void Save()
    {
        if (!readOnce)
        {
            unsaved = true;
            ReadFile();
            return;
        }
        WriteFile();
    }

    void WriteFile()
    {
        SavedState.SaveA(game.Folder, filename, new PurchaseData(currentItem, (bool[])bought.Clone()));
        unsaved = false;
        unsavedCurrent = false;
    }

    public void Load() => ReadFile();

    void ReadFile()
    {
        PurchaseData saved;
        try
        {
            saved = SavedState.LoadA<PurchaseData>(game.Folder, filename, WriteFile);
        }
        catch (SavedStateUnreadableException e)
        {
            readOnce = false;
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"Planes could not be read: {e.Message}; this run's planes are kept in memory and saved once the file can be read");
            return;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                readOnce = false;
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"Planes could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return;
            }
            readOnce = true;
            SaveProblems.Clear(e.FilePath, SaveProblems.Kind.Reading);
            Log.Write($"Planes could not be read: {e.Message}; going on with the planes known in this run"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
            WriteFile();
            return;
        }
        readOnce = true;
        SaveProblems.Clear(SavedState.PathA(game.Folder, filename), SaveProblems.Kind.Reading);
        // A shorter array leaves the entries it lacks as they were.
        var entries = saved.bought ?? [];
        if (!unsaved)
        {
            for (var i = 0; i < Capacity && i < entries.Length; i++) bought[i] = entries[i];
            currentItem = saved.current;
            return;
        }
        // What this run bought before it could read the file joins what the file holds.
        for (var i = 0; i < Capacity && i < entries.Length; i++) bought[i] |= entries[i];
        if (!unsavedCurrent) currentItem = saved.current;
        WriteFile();
    }

    /// <summary>
    /// Whether the file was read (or found damaged and kept aside) in this run, so a purchase can be written
    /// together with its coins. While it cannot be read, the shop sells nothing: a plane waiting in memory
    /// would be lost, paid for, by a crash.
    /// </summary>
    public bool CanRecord => readOnce;

    /// <summary>Entry <paramref name="number"/> of what is in memory; no load.</summary>
    public bool IsBought(int number) => bought[number];

    public void BuyItem(int number)
    {
        // The number on the same line: a bare number on a line of its own says nothing to whoever reads the log.
        Log.Write("buy new item " + number.ToString(CultureInfo.InvariantCulture));
        bought[number] = true;
        Save();
    }

    public void SetCurrentItem(int number)
    {
        Log.Write("current item " + number.ToString(CultureInfo.InvariantCulture));
        currentItem = number;
        unsavedCurrent = true;
        Save();
    }

    /// <summary>The equipped plane's number, read from the file on every call.</summary>
    public int GetCurrentItem()
    {
        Load();
        return currentItem;
    }
}
