namespace Updraft.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a builder run into a fresh <see cref="Scene"/>; loading is deferred
/// to the end of the frame that asked, as the game expects.
/// </summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Active = new Scene("(empty)", host);
    }

    public Scene Active { get; private set; }

    public string ActiveSceneName => Active.Name;

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised when a scene is about to be built (the old one still stands), so a window can show a loading card.</summary>
    public event Action<string>? Loading;

    /// <summary>Raised after a scene was loaded and its objects woke, before its first frame.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// Raised when a scene asked for during play could not be built, once the scene before stands again:
    /// the name asked for and why, so the game can tell the player.
    /// </summary>
    public event Action<string, Exception>? Failed;

    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene to replace the active one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        pending = name;
    }

    public bool IsLoadPending => pending != null;

    /// <summary>Replaces the active scene at once; for start-up and tests.</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new KeyNotFoundException($"no scene named '{name}'");
        using var _ = host.Run();
        pending = null;
        Loading?.Invoke(name);
        Active.Unload();
        var scene = new Scene(name, host);
        Active = scene;
        try
        {
            scene.Build(build);
        }
        catch (Exception e)
        {
            Log.Write($"Scene '{name}' failed to build: {e.GetType().Name}: {e.Message}");
            throw;
        }
        Loaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPending()
    {
        if (pending == null) return;
        var name = pending;
        var before = Active.Name;
        try
        {
            LoadNow(name);
        }
        catch (Exception e)
        {
            // Already logged. A half-built scene is no place to leave a player: the scene they came from is
            // built again, and then they are told why the other would not open.
            Active.Unload();
            Active = new Scene("(empty)", host);
            if (before != name && builders.ContainsKey(before))
            {
                try
                {
                    LoadNow(before);
                }
                catch (Exception)
                {
                    Active.Unload();
                    Active = new Scene("(empty)", host);
                }
            }
            Failed?.Invoke(name, e);
        }
    }
}
