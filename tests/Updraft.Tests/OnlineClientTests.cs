using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Online;
using Updraft.Server;

namespace Updraft.Tests;

/// <summary>The game's side of a race against our real server on loopback: what it sends, and when it keeps quiet.</summary>
[Collection(OwnServerCollection.Name)]
public sealed class OnlineClientTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-online-client");
    readonly ConcurrentQueue<string> serverLog = new();
    readonly HttpClient http = new();
    int metricsPort;

    public void Dispose()
    {
        Client.Reset();
        ThreadManager.Reset();
        DataDirectory.Reset();
        http.Dispose();
        data.Delete(recursive: true);
    }


    /// <summary>
    /// The server on ports the system had free a moment ago; other tests take ports too, so one gone by the time the
    /// server binds it means another try.
    /// </summary>
    (GameServer Server, int Port) Serve(int level, TimeSpan race)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = LoopbackPorts.Free();
            try
            {
                return (Serve(port, level, race), port);
            }
            catch (Exception e) when (attempt < 20 && e is SocketException or HttpListenerException)
            {
            }
        }
    }

    GameServer Serve(int port, int level, TimeSpan race)
    {
        metricsPort = LoopbackPorts.Free();
        // A lone player gets a race of its own at once; the race ends with "lose" after a few seconds.
        return GameServer.Start(new ServerOptions
        {
            Port = port,
            DatabasePath = Path.Combine(data.FullName, "server.db"),
            Levels = [level],
            // The server judges races by the level's file; a level the game lacks has none, so it gets a plain course.
            Courses = File.Exists(Path.Combine(new ServerOptions().LevelsDirectory, $"Level_{level}_MP.json"))
                ? null : new Dictionary<int, Course> { [level] = Course.Plain(level, 0, 0) },
            GroupWait = TimeSpan.FromMilliseconds(200),
            SoloWait = TimeSpan.FromMilliseconds(200),
            CountdownStep = TimeSpan.FromSeconds(1),
            MaxRace = race,
            MetricsPort = metricsPort,
        }, new ServerLog(serverLog.Enqueue));
    }

    SceneHarness Game(int port)
    {
        var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig { DataDirectory = data.FullName, ServerPort = port });
        return h;
    }

    /// <summary>What the server has heard in all: TCP messages and datagrams.</summary>
    (long Messages, long Datagrams) Heard()
    {
        var page = http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics").GetAwaiter().GetResult();
        long Read(string name) => long.Parse(page.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture);
        return (Read("updraft_messages_total"), Read("updraft_datagrams_received_total"));
    }

    /// <summary>Real time runs beside the frames: the server's timers are its own.</summary>
    static bool RunUntil(SceneHarness h, Func<bool> condition, double seconds = 15, Action? eachFrame = null)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < until && !condition())
        {
            eachFrame?.Invoke();
            h.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Fire pressed again and again, and the climb key held: everything a plane could want to tell.</summary>
    static void RunTryingToFly(SceneHarness h, double seconds)
    {
        h.Hold(Key.W);
        var frame = 0;
        RunUntil(h, () => false, seconds, () =>
        {
            if (frame++ % 2 == 0) h.Input.Press(Key.Space);
            else h.Input.Release(Key.Space);
        });
        h.Release(Key.W);
    }

    [Fact]
    public async Task Race_InTheCountdownAndAfterTheVerdict_TheGameSendsNothingAndRacesInBetween()
    {
        var (started, port) = Serve(level: 1, race: TimeSpan.FromSeconds(3));
        await using var server = started;
        using var h = Game(port);
        h.Load("ConnectMenu");
        Assert.True(RunUntil(h, () => Client.authentificated), string.Join("\n", h.Log));
        UIManager_MP.instance!.Play();

        // The first number of the countdown is on screen: the server has all it needs from this game until the start.
        Assert.True(RunUntil(h, () => h.Scene.Name == "Level_1_MP" && GameUIManager_MP.instance?.timeToStart?.GetComponent<Text>()?.text is { Length: > 0 }),
            string.Join("\n", serverLog));
        Assert.False(GameUIManager_MP.Started);
        var countdown = Heard();
        RunTryingToFly(h, 1.2);
        Assert.False(GameUIManager_MP.Started, "the countdown outlasted the look at it");
        Assert.Equal(countdown, Heard());
        // Held still, the plane's speeds are none, whatever the keys ask for.
        Assert.Equal((0f, 0f), (PlayerController_MP.instance!.GetVerticalSpeed(), PlayerController_MP.instance.GetHorizontalSpeed()));

        Assert.True(RunUntil(h, () => GameUIManager_MP.Started));
        RunTryingToFly(h, 1);
        var racing = Heard();
        Assert.True(racing.Datagrams > countdown.Datagrams + 10, $"{racing.Datagrams - countdown.Datagrams} positions in a second of racing");
        Assert.True(racing.Messages > countdown.Messages, "no shot in a second of racing");

        // Shot down: nothing but the death itself until the respawn half a second later.
        PlayerController_MP.instance!.GetComponent<HP_MP>()!.TakeDamage(1000);
        h.Step();
        Thread.Sleep(150);
        var dead = Heard();
        for (var i = 0; i < 15; i++)
        {
            if (i % 2 == 0) h.Input.Press(Key.Space);
            else h.Input.Release(Key.Space);
            h.Step();
        }
        Thread.Sleep(150);
        Assert.Equal(dead, Heard());

        Assert.True(RunUntil(h, () => GameManager_MP.SessionOver), string.Join("\n", serverLog));
        h.Step(3);
        Thread.Sleep(200);
        var verdict = Heard();
        RunTryingToFly(h, 1.2);
        Assert.Equal(verdict, Heard());
    }

    [Fact]
    public async Task Play_SessionLevelThisGameLacks_SaysSoInOneLineAndLeavesTheQueue()
    {
        var (started, port) = Serve(level: 99, race: TimeSpan.FromMinutes(1));
        await using var server = started;
        using var h = Game(port);
        h.Load("ConnectMenu");
        Assert.True(RunUntil(h, () => Client.authentificated), string.Join("\n", h.Log));
        UIManager_MP.instance!.Play();

        Assert.True(RunUntil(h, () => h.LogContains("Level_99_MP, which this game does not have")), string.Join("\n", h.Log));
        Assert.Equal("ConnectMenu", h.Scene.Name);
        var notice = h.Find("Canvas/StartMenu/SessionNotice").GetComponent<Text>()!.text;
        Assert.Contains("Level_99_MP", notice);
        Assert.DoesNotContain('\n', notice);
        Assert.False(UIManager_MP.instance!.WaitMenu!.ActiveSelf);
        Assert.True(UIManager_MP.instance.startMenu!.ActiveSelf);

        // The server lets the closed connection go, and the game, logged in again, can press Play anew.
        Assert.True(RunUntil(h, () => serverLog.Any(l => l.Contains("disconnected", StringComparison.Ordinal) || l.Contains("left", StringComparison.Ordinal))),
            string.Join("\n", serverLog));
        Assert.True(RunUntil(h, () => Client.authentificated && server.OnlineCount == 1), string.Join("\n", serverLog));
        h.Step();
        Assert.True(h.Find("Canvas/StartMenu/PlayButton").GetComponent<Button>()!.interactable);
    }
}
