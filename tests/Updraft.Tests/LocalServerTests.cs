/*
 * Plays the online part of the game over real loopback sockets: a lobby that finds no server
 * starts one in its own process, and a second game, run as a separate executable, joins it. Other
 * tests start two servers on one port, and check the sprite names used by the online scenes and
 * templates against the art. The harness moves the game only when stepped while the server answers
 * in real time, so waiting means stepping and sleeping in turn. Each test works in a temporary
 * folder, and the clients and the static data directory are reset before that folder is deleted.
 */
using System.Net;
using System.Net.Sockets;
using Updraft.Engine;
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game;
using Updraft.Game.Online;

namespace Updraft.Tests;

/// <summary>The tests that start servers inside the game run alone: each waits in real time on the one it started.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnServerCollection
{
    /// <summary>
    /// Both test classes name this constant in their attribute, which puts them in one collection,
    /// so their tests run one after another.
    /// </summary>
    public const string Name = "A server inside the game";
}

/// <summary>Online play with nothing else installed: the game starts our server itself, and another game joins it.</summary>
[Collection(OwnServerCollection.Name)]
public sealed class LocalServerTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-own-server");
    readonly ExecutableRun second = new();
    // Their connections are closed when the test ends, whatever state it left them in.
    readonly List<GameHost> games = new();

    /// <summary>
    /// Runs after each test, failed ones too, when the test's own `using` locals are already
    /// disposed. The folder goes last, after the clients and the second game that may use it.
    /// </summary>
    public void Dispose()
    {
        foreach (var game in games) GameState.Of(game).Client.Reset();
        DataDirectory.Reset();
        second.Dispose();
        data.Delete(recursive: true);
    }


    /// <summary>
    /// Gives up after ten seconds and returns false, leaving the message to the caller. The
    /// condition is asked once more at the end, so one met by the last step still counts.
    /// </summary>
    static bool RunUntil(SceneHarness h, Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until && !condition())
        {
            h.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.2")]
    public void Lobby_NoServerOnThisMachine_StartsOneInsideTheGameOnTheAddressItWasToldAndASecondGameJoinsIt(string address)
    {
        var port = LoopbackPorts.Free();
        // Declared before the harness, so it is disposed after it: the game goes first, then its
        // server.
        using var server = new LocalGameServer(Path.Combine(data.FullName, LocalGameServer.FolderName));
        using var h = new SceneHarness();
        games.Add(h.Host);
        h.Host.Services.Set<ILocalServer>(server);
        UpdraftGame.Install(h.Host, new GameConfig { DataDirectory = data.FullName, ServerAddress = address, ServerPort = port });

        h.Load("ConnectMenu");

        // The log is joined only after the wait has ended, so a failure shows what happened during
        // it.
        Assert.True(RunUntil(h, () => GameState.Of(h.Host).Client.authentificated), string.Join("\n", h.Log));
        Assert.Contains($"No game server answers on {address}:{port}: starting one in this game", h.Log);
        if (address != "127.0.0.1")
        {
            using var elsewhere = new TcpClient();
            Assert.Throws<SocketException>(() => elsewhere.Connect(IPAddress.Loopback, port));
        }
        Assert.True(server.IsRunning);
        Assert.True(File.Exists(Path.Combine(data.FullName, "server", "server.db")));

        // Another game on this machine: the executable, with saves of its own, finds the server and joins it.
        var (exit, _, stderr) = second.Run("--headless", "--frames", "90", "--scene", "ConnectMenu", "--server", address, "--server-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The first game is not stepped while the executable runs, so the welcome below cannot
        // depend on its frames.
        Assert.True(exit == 0, stderr);
        var log = File.ReadAllText(second.LogPath);
        Assert.Contains("Message from the server: Welcome to the server!", log);
        Assert.DoesNotContain("starting one in this game", log);
        // The second game has already exited, so a count of 2 may be missed; the log line stays.
        Assert.True(RunUntil(h, () => GameState.Of(h.Host).Client.onlineOnServer == 2 || h.LogContains("registered account 2")));
        Assert.Contains(h.Log, l => l.StartsWith("server: ", StringComparison.Ordinal) && l.Contains("registered account 2", StringComparison.Ordinal));
    }

    [Fact]
    public void TryStart_PortTakenByAnotherServer_SaysNoAndLeavesTheOtherOneServing()
    {
        var port = LoopbackPorts.Free();
        using var first = new LocalGameServer(Path.Combine(data.FullName, "first"));
        using var other = new LocalGameServer(Path.Combine(data.FullName, "other"));
        using var log = Updraft.Engine.Log.Capture();

        Assert.True(first.TryStart(port));
        // Starting again on the port it already holds counts as success.
        Assert.True(first.TryStart(port));
        Assert.False(other.TryStart(port));

        Assert.Contains(log.Lines, l => l.StartsWith("The game server could not be started here: ", StringComparison.Ordinal));
        using var client = new TcpClient();
        // Connect throws if nobody listens, which is the check that the first server survived.
        client.Connect(IPAddress.Loopback, port);
    }
}

/// <summary>The pictures the online screens and races draw all exist in the art.</summary>
[Collection(OwnServerCollection.Name)]
public sealed class OnlineArtTests
{
    [Fact]
    public void OnlineScenesAndTemplates_UseOnlyPicturesTheArtHas()
    {
        var art = Updraft.Engine.Rendering.Art.SpriteLibrary.FromContent(UpdraftGame.DefaultContentDirectory);
        var data = Directory.CreateTempSubdirectory("updraft-online-art");
        // Kept outside the `try` because `finally` cannot see the harness; null if the harness was
        // never made.
        GameHost? made = null;
        try
        {
            using var h = new SceneHarness();
            made = h.Host;
            // Nothing listens on port 1: the screens stay on their notices.
            UpdraftGame.Install(h.Host, new GameConfig { DataDirectory = data.FullName, ServerPort = 1 });
            var used = new HashSet<string>();
            void Collect(IEnumerable<Updraft.Engine.Scenes.SceneObject> objects)
            {
                foreach (var o in objects.SelectMany(o => o.SelfAndDescendants()))
                {
                    if (o.GetComponent<Updraft.Engine.Rendering.SpriteRenderer>()?.sprite is { } sprite) used.Add(sprite);
                    if (o.GetComponent<Updraft.Engine.Ui.Image>()?.sprite is { } image) used.Add(image);
                }
            }
            foreach (var scene in new[] { "ConnectMenu", "Leaderboard", "Level_1_MP", "Level_2_MP", "Level_3_MP" })
            {
                h.Load(scene);
                // Only the sprites set after these steps are collected, not those a later frame
                // might switch to.
                h.Step(30);
                Collect(h.Scene.Roots);
            }
            foreach (var template in new[] { "LocalPlane", "OtherPlane", "EnemyMP", "Rock", "BulletMP", "SessionEndMenu", "SessionFinish", "HelicopterMP", "ShipMP" })
                Collect([h.Host.Templates.Get(template).Prefab]);

            Assert.DoesNotContain(used, name => !art.TryGet(name, out _));
            // An empty set would pass the check above; this proves that the prefabs were really
            // walked.
            Assert.Contains("rock", used);
            Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception in", StringComparison.Ordinal));
        }
        finally
        {
            if (made != null) GameState.Of(made).Client.Reset();
            DataDirectory.Reset();
            data.Delete(recursive: true);
        }
    }
}

