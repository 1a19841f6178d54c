using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;

namespace Updraft.Game.Progression;

/// <summary>
/// Keeps the skill trees for the whole run of its game. Its first creation in a run reads "TreesData.dat" (written
/// from the scene's trees on a fresh installation); every creation applies the states in memory to the
/// menu's trees. Leaving the menu saves the trees and hands the current plane's bonus to the levels.
/// <para>A file that cannot be read is never written over: the menu then opens with the scene's trees,
/// leaving it saves nothing, and the next opening tries the file again. A damaged file is kept aside
/// as "TreesData.dat.damaged" and the trees start afresh.</para>
/// </summary>
public sealed class TreesManager : Behaviour
{
    public const string filename = "TreesData.dat";
    public const string StartPlane = "SimplePlane";

    public List<SceneObject> trees = new();

    /// <summary>One game's trees, kept between openings of the menu.</summary>
    internal sealed class Trees
    {
        public string current_plane = StartPlane;
        public List<TreeState> trees_states = new();
        public bool loaded;
        /// <summary>The file is there but could not be read in this run: saves must not replace it.</summary>
        public bool WaitingForFile;
    }

    static Trees Kept => GameState.Current.Trees;

    public static string current_plane { get => Kept.current_plane; set => Kept.current_plane = value; }
    public static List<TreeState> trees_states { get => Kept.trees_states; set => Kept.trees_states = value; }
    public static bool loaded { get => Kept.loaded; set => Kept.loaded = value; }
    static bool WaitingForFile { get => Kept.WaitingForFile; set => Kept.WaitingForFile = value; }

    protected override void Awake()
    {
        if (!loaded)
        {
            current_plane = StartPlane;
            trees_states = GetTreesStates();
            loaded = TryLoad();
        }
        foreach (var tree in trees)
        {
            var update = tree.GetComponent<UpdateTree>();
            var state = trees_states.FirstOrDefault(s => s != null && s.plane_name_ == tree.Name);
            if (update != null && state != null) update.SetTreeState(state);
        }
    }

    // Closing the window from the menu keeps what was bought, as leaving it would.
    protected override void OnApplicationQuit() => OnTreesMenuQuit();

    public void OnTreesMenuQuit()
    {
        trees_states = GetTreesStates();
        SaveFailures.Contain(Save);
        foreach (var tree in trees)
        {
            if (tree.Name != current_plane) continue;
            var update = tree.GetComponent<UpdateTree>();
            if (update != null) SaveFailures.Contain(() => PlayerGlobalState.ChangePlane(current_plane, update.GetCharacteristicsBonus()));
        }
    }

    List<TreeState> GetTreesStates()
    {
        var states = new List<TreeState>();
        foreach (var tree in trees)
        {
            var update = tree.GetComponent<UpdateTree>();
            if (update == null)
            {
                Log.Write($"'{tree.Name}' in the trees list has no UpdateTree");
                continue;
            }
            states.Add(update.GetTreeState());
        }
        return states;
    }

    /// <summary>Writes the trees, unless the file could not be read in this run.</summary>
    public static void Save()
    {
        if (WaitingForFile)
        {
            Log.Write($"The skill trees were not saved: \"{SavedState.PathA(filename)}\" could not be read in this run, so it is left as it is");
            return;
        }
        Write();
    }

    static void Write() => SavedState.SaveA(filename, new TreesData(current_plane, trees_states));

    /// <summary>Reads the file (writing it first from memory when missing) and takes its plane and trees as a whole.</summary>
    public static void Load()
    {
        var saved = SavedState.LoadA<TreesData>(filename, Write);
        current_plane = saved.current_plane ?? StartPlane;
        trees_states = saved.trees_states?.Where(s => s != null).ToList() ?? new List<TreeState>();
    }

    /// <summary>Loads, and answers whether the trees in memory are now the ones to keep for the run.</summary>
    static bool TryLoad()
    {
        try
        {
            Load();
        }
        catch (SavedStateUnreadableException e)
        {
            WaitingForFile = true;
            SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                $"The skill trees could not be read: {e.Message}; the menu shows fresh trees and saves nothing over the file");
            return false;
        }
        catch (SavedStateException e)
        {
            if (!DamagedFile.TrySetAside(e.FilePath, out var copy, out var problem))
            {
                WaitingForFile = true;
                SaveProblems.Report(e.FilePath, SaveProblems.Kind.Reading,
                    $"The skill trees could not be read: {e.Message}; no copy of it could be kept ({problem}), so it is left as it is and not saved over");
                return false;
            }
            Log.Write($"The skill trees could not be read: {e.Message}; they start afresh"
                + (copy != null ? $", the unreadable file is kept as \"{copy}\"" : ""));
        }
        WaitingForFile = false;
        SaveProblems.Clear(SavedState.PathA(filename), SaveProblems.Kind.Reading);
        return true;
    }

    /// <summary>As at a start of the application: nothing loaded, the start plane, no trees.</summary>
    public static void Reset()
    {
        current_plane = StartPlane;
        trees_states = new List<TreeState>();
        loaded = false;
        WaitingForFile = false;
    }
}
