using System.Reflection;
using System.Runtime.Loader;

namespace Updraft.Server.Tests;

/// <summary>
/// Another copy of the whole game in this process, loaded into a context of its own, so that its static stores, its
/// data directory and its connection to the server are its own, as a second game on another machine would have them.
/// It is driven through <see cref="HeadlessGame"/>'s plain-valued members.
/// </summary>
public sealed class SecondGame : IDisposable
{
    readonly Apart context = new(AppContext.BaseDirectory);
    readonly dynamic game;

    public SecondGame(string dataDirectory, int port, string nickname, bool autoplay)
    {
        var assembly = context.LoadFromAssemblyPath(typeof(HeadlessGame).Assembly.Location);
        var type = assembly.GetType(typeof(HeadlessGame).FullName!, throwOnError: true)!;
        game = Activator.CreateInstance(type, dataDirectory, port, nickname, autoplay)!;
    }

    public string Scene => game.Scene;

    public IReadOnlyList<string> Log => game.Log;

    public bool LogContains(string fragment) => game.LogContains(fragment);

    public bool Authenticated => game.Authenticated;

    public void Load(string scene) => game.Load(scene);

    public void Step() => game.Step();

    public void Click(string path) => game.Click(path);

    public bool IsActive(string path) => game.IsActive(path);

    public string Text(string path) => game.Text(path);

    public (string Name, int Hp)[] OtherPlanes => game.OtherPlanes;

    public int OthersBullets => game.OthersBullets;

    public void Dispose()
    {
        game.Dispose();
        context.Unload();
    }

    /// <summary>The game's own assemblies load again here; the framework and the test libraries are shared.</summary>
    sealed class Apart(string folder) : AssemblyLoadContext("second game", isCollectible: true)
    {
        static readonly string[] own = ["Updraft.Engine", "Updraft.Protocol", "Updraft.Game", "Updraft.Server", "Updraft.Server.Tests"];

        protected override Assembly? Load(AssemblyName name) =>
            own.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
    }
}
