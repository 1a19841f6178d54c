/*
 * Drives one headless game against a scripted server and checks the exact messages, screens, log
 * lines and plane state that follow. A test first calls Open, which connects and logs in, or Race,
 * which builds on Open and goes on into the race scene; SpawnOther then adds a rival. The game
 * handles what the server sends only while its frames are stepped, so a test runs frames until an
 * effect shows. To show that something did not happen, it lets frames run for a while or waits for
 * a message sent later on the same connection.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Protocol;

namespace Updraft.Server.Tests;

/// <summary>
/// The game's online screens and races against a scripted server on 127.0.0.1: the test sends what a server would,
/// and reads every message the game sends back. The scenes are the shipped ones.
/// </summary>
[Collection(OnlineGameCollection.Name)]
public sealed class SessionPlayTests : IDisposable
{
    /// <summary>
    /// The two ids must differ: Spawn compares with MyId to choose between the names "pilot" and
    /// "rival".
    /// </summary>
    const int MyId = 7;
    const int OtherId = 2;

    readonly TemporaryDirectory folder = new();
    readonly ScriptedServer server = new();
    readonly HeadlessGame game;

    public SessionPlayTests()
    {
        // The field initialisers have run by now, so the server already holds its port and the
        // folder exists.
        game = new HeadlessGame(folder.Path, server.Port, "pilot", autoplay: false);
    }

    public void Dispose()
    {
        // The game goes first: its Dispose resets the connection and flushes the saves, which
        // still need the folder.
        game.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    SceneHarness H => game.Harness;

    /// <summary>Opens <paramref name="scene"/>, which connects; welcomes the game and, unless told otherwise, logs it in.</summary>
    void Open(string scene, bool logIn = true)
    {
        // The order is fixed: loading the scene starts the connection, Accept takes it, and
        // Welcome sends on the accepted socket and then learns the game's UDP address, without
        // which SendUdp has no target. The login reply is sent without looking at which request
        // the game made.
        game.Load(scene);
        server.Accept(game.RunUntil);
        server.Welcome(MyId, game.RunUntil);
        if (!logIn) return;
        server.Send(ServerPackets.authentificationComplite);
        Assert.True(game.RunUntil(() => Client.authentificated));
    }

    /// <summary>From the lobby into "Level_1_MP" with the local plane at <paramref name="at"/>; the countdown is still up unless <paramref name="go"/>.</summary>
    void Race(Vector3 at, bool go = true)
    {
        Open("ConnectMenu");
        server.Send(ServerPackets.prepareSession, p => p.Write(1));
        // The spawn is held back until the game has both changed scene and reported
        // sessionPrepared, so the plane is created in the race scene and not in the lobby.
        Assert.True(game.RunUntil(() => game.Scene == "Level_1_MP" && server.Count(ClientPackets.sessionPrepared) == 1));
        Spawn(MyId, at);
        Assert.True(game.RunUntil(() => H.Scene.FindWithTag("player") != null));
        if (!go) return;
        // A countdown value of 0 is what starts the race; without it the planes hold still.
        server.Send(ServerPackets.getReady, p => p.Write(0));
        Assert.True(game.RunUntil(() => GameUIManager_MP.Started));
    }

    void Spawn(int id, Vector3 at, int plane = 0)
    {
        // The fields have no names on the wire, so this order (id, name, position, rotation,
        // plane) must match the order in which the game reads them.
        server.Send(ServerPackets.spawnPlayer, p =>
        {
            p.Write(id);
            p.Write(id == MyId ? "pilot" : "rival");
            p.Write(at);
            p.Write(Quaternion.Identity);
            p.Write(plane);
        });
    }

    PlayerManager_MP SpawnOther(Vector3 at)
    {
        Spawn(OtherId, at, plane: 3);
        // Being in the dictionary is not enough: the wait lasts until the component has started,
        // so that callers can use the plane at once.
        Assert.True(game.RunUntil(() => GameManager_MP.players.ContainsKey(OtherId) && GameManager_MP.players[OtherId].HasStarted));
        return GameManager_MP.players[OtherId];
    }

    /// <summary>
    /// Looked up afresh on each use, because death removes the plane and a respawn makes a new
    /// object; a kept reference would go stale.
    /// </summary>
    SceneObject Local => H.Scene.FindWithTag("player") ?? throw new InvalidOperationException("no local plane");

    /// <summary>
    /// Each expected frame is a little-endian length that does not count itself, the message id,
    /// then the fields; a string is its length followed by its bytes. Without a token the length is
    /// 4 (id) + 4 (total 120) + 4 + 4 ("user") = 16. With "tok" another 4 + 3 bytes come before the
    /// total, which makes 23.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 16, 0, 0, 0, 2, 0, 0, 0, 120, 0, 0, 0, 4, 0, 0, 0, (byte)'u', (byte)'s', (byte)'e', (byte)'r' })]
    [InlineData("tok", new byte[] { 23, 0, 0, 0, 3, 0, 0, 0, 3, 0, 0, 0, (byte)'t', (byte)'o', (byte)'k', 120, 0, 0, 0, 4, 0, 0, 0, (byte)'u', (byte)'s', (byte)'e', (byte)'r' })]
    public void Welcome_WithOrWithoutAStoredToken_RegistersOrAuthenticatesWithTheTotalAndNickname(string token, byte[] expected)
    {
        // Name, score and token must be stored before Open, since loading the scene connects and
        // the welcome is answered from these stores.
        Updraft.Game.Ui.PlayerProfileSystem.SetNewName("user");
        ScoresController.updateLevelScore("Level_1", 120, true);
        Client.token = token;
        Client.Save();

        Open("ConnectMenu", logIn: false);

        // TCP may deliver the frame in pieces, so the test waits for enough bytes and compares
        // only that many; later messages may already follow.
        Assert.True(game.RunUntil(() => server.Stream.Length >= expected.Length));
        Assert.Equal(expected, server.Stream[..expected.Length]);
        Assert.Contains(token == "" ? "Registration" : "Authentification", game.Log);
        Assert.Equal(0, server.Count(token == "" ? ClientPackets.authentification : ClientPackets.registration));
    }

    [Fact]
    public void RegistrationComplite_SavesTheTokenAndOpensPlay()
    {
        Open("ConnectMenu", logIn: false);
        Assert.False(H.Find("Canvas/StartMenu/PlayButton").GetComponent<Button>()!.interactable);
        Assert.True(game.IsActive("Canvas/StartMenu/ServerUnavailable"));

        server.Send(ServerPackets.registrationComplite, p => p.Write("new-token"));
        // Sent after the registration reply on the same TCP connection, so once the count is on
        // screen the registration has been handled too.
        server.Send(ServerPackets.online, p => p.Write(3));

        Assert.True(game.RunUntil(() => game.Text("Canvas/StartMenu/OnlineCount") == "Online: 3"));
        Assert.True(H.Find("Canvas/StartMenu/PlayButton").GetComponent<Button>()!.interactable);
        Assert.False(game.IsActive("Canvas/StartMenu/ServerUnavailable"));
        // Clearing the token in memory before loading proves that the value comes from the store
        // and is not just left over.
        Client.token = "";
        Client.Load();
        Assert.Equal("new-token", Client.token);

        H.Click("Canvas/StartMenu/PlayButton");
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.play) == 1));
        Assert.True(game.IsActive("Canvas/WaitMenu"));
        Assert.False(game.IsActive("Canvas/StartMenu"));
    }

    /// <summary>
    /// An empty board and a partly filled one: with 3 entries, rows 0 to 2 are filled and rows 3 to
    /// 9 must be blank.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void LeaderboardTop_Reply_FillsTheTopRowsAndThePlayersOwnLine(int count)
    {
        Open("Leaderboard");
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.leaderboardTop) == 1));
        Assert.Equal(10, server.Bodies(ClientPackets.leaderboardTop).Single().ReadInt());
        Assert.False(game.IsActive("Canvas/Content"));

        server.Send(ServerPackets.leaderboardTop, p =>
        {
            p.Write(count);
            for (var i = 0; i < count; i++)
            {
                p.Write($"ace{i}");
                p.Write(900 - i);
            }
            // The player's own line ends the message: a name, the score 55 and a place counted
            // from zero. The screen shows place 41 as "42." and uses the local nickname "pilot"
            // instead of the name sent here.
            p.Write("the server's name for me");
            p.Write(55);
            p.Write(41);
        });

        Assert.True(game.RunUntil(() => game.IsActive("Canvas/Content")));
        Assert.False(game.IsActive("Canvas/Loading"));
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i < count ? $"{i + 1}. ace{i}" : "", game.Text($"Canvas/Content/Place_{i}/User"));
            Assert.Equal(i < count ? $"{900 - i}" : "", game.Text($"Canvas/Content/Place_{i}/Score"));
        }
        Assert.Equal("42. pilot", game.Text("Canvas/Content/Own/User"));
        Assert.Equal("55", game.Text("Canvas/Content/Own/Score"));
    }

    [Fact]
    public void SpawnPlayer_LocalAndOther_CreateTheirTemplatesWithThePlanesPicture()
    {
        Race(Vector3.Zero, go: false);
        // SpawnOther sends plane 3, which must give the picture "plane_hornet", while the local
        // plane was spawned with plane 0 and shows "player_plane".
        var other = SpawnOther(new Vector3(2, 1, 0));

        Assert.Equal("plane_hornet", other.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal("TargetToChase", other.Tag);
        Assert.Equal("rival", other.GameObject.Find("NameLabel")!.GetComponent<Text>()!.text);
        Assert.Equal("player_plane", Local.Find("PlanePicture")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(MyId, Local.GetComponent<PlayerManager_MP>()!.id);

        // A second spawn for a known id replaces the plane.
        var first = other.GameObject;
        Spawn(OtherId, new Vector3(-2, 1, 0));
        Assert.True(game.RunUntil(() => first.IsDestroyed && GameManager_MP.players[OtherId].GameObject != first));
        // Assert.Single also proves that the old plane is gone from the scene and does not stay
        // beside the new one.
        Assert.Equal(-2, Assert.Single(H.Scene.FindObjectsWithTag("TargetToChase")).Transform.Position.X);
    }

    /// <summary>
    /// Without speeds the packet ends after the position. The position is applied before the
    /// failing read, so the plane still moves and only the speeds are lost.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayerPosition_WithOrWithoutSpeeds_MovesThePlaneAndLogsTheSpeedsOrTheReadError(bool speeds)
    {
        Race(Vector3.Zero, go: false);
        var other = SpawnOther(new Vector3(0, 5, 0));

        server.SendUdp(ServerPackets.playerPosition, p =>
        {
            p.Write(OtherId);
            p.Write(new Vector3(1, 2, 0));
            if (speeds)
            {
                p.Write(4f);
                p.Write(6f);
            }
        });

        // The rival starts at X = 0 and both cases report X = 1, so any other X means that the
        // datagram was handled.
        Assert.True(game.RunUntil(() => other.Transform.Position.X != 0));
        var prediction = other.GetComponent<MovePrediction_MP>()!;
        if (speeds)
        {
            Assert.Contains("Set for 2 speeds (v/h): 4/6", game.Log);
            Assert.Equal((4f, 6f), (prediction.predicted_vertical_speed, prediction.predicted_horizontal_speed));
            // It coasts on the reported speeds for half a second, then holds still.
            H.StepSeconds(1);
            // Half a second at speeds 6 and 4 takes the plane from (1, 2) to about (4, 4);
            // coasting for the whole second would end at (7, 6).
            Assert.Equal(1 + 6 * 0.5f, other.Transform.Position.X, 0.05f);
            Assert.Equal(2 + 4 * 0.5f, other.Transform.Position.Y, 0.05f);
        }
        else
        {
            // Exact equality works here because no speeds were ever set, so nothing carries the
            // plane on from the reported position.
            Assert.Equal(new Vector3(1, 2, 0), other.Transform.Position);
            Assert.Contains(game.Log, l => l.Contains("Could not read value of type 'float'!", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Log, l => l.StartsWith("Set for", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void PlayerPosition_ManyASecond_TheSpeedsLineOnceASecondThenWithTheCountItStandsFor()
    {
        Race(Vector3.Zero, go: false);
        var other = SpawnOther(new Vector3(0, 5, 0));
        var prediction = other.GetComponent<MovePrediction_MP>()!;
        // Goes over TCP, unlike the position message in the test above, so that no report is lost
        // or overtaken and the number of suppressed lines is exact.
        void Report(float horizontal) => server.Send(ServerPackets.playerPosition, p =>
        {
            p.Write(OtherId);
            p.Write(new Vector3(1, 2, 0));
            p.Write(4f);
            p.Write(horizontal);
        });

        // Once the last speed, 20, is in place all twenty reports have been handled, yet only the
        // first, 4/1, may have been logged.
        for (var i = 1; i <= 20; i++) Report(i);
        Assert.True(game.RunUntil(() => prediction.predicted_horizontal_speed == 20));
        Assert.Equal(["Set for 2 speeds (v/h): 4/1"], game.Log.Where(l => l.StartsWith("Set for", StringComparison.Ordinal)));

        game.RunFor(TimeSpan.FromSeconds(1.1));
        Report(21);
        Assert.True(game.RunUntil(() => prediction.predicted_horizontal_speed == 21));
        // The count covers the 19 reports held back (2 to 20) and the one now printed, which makes
        // 20.
        Assert.Equal("Set for 2 speeds (v/h): 4/21 (×20 in the last second)", game.Log.Last(l => l.StartsWith("Set for", StringComparison.Ordinal)));
    }

    [Fact]
    public void MessagesAboutUnknownPlayers_AreLoggedAndChangeNothing()
    {
        Race(Vector3.Zero, go: false);
        server.Send(ServerPackets.playerDied, p => p.Write(99));
        server.Send(ServerPackets.playerTakeDamage, p =>
        {
            p.Write(99);
            p.Write(40);
        });
        server.SendUdp(ServerPackets.playerPosition, p =>
        {
            p.Write(99);
            p.Write(Vector3.One);
            p.Write(4f);
            p.Write(0f);
        });

        // The position travels over UDP and the other two messages over TCP, so neither order of
        // arrival is certain and each effect gets its own wait.
        Assert.True(game.RunUntil(() => game.LogContains("Player 99 took damage but we didn't know about him")));
        Assert.True(game.RunUntil(() => game.Log.Count(l => l == "GameManager doesn't know about player 99") == 2));
        Assert.Contains("Player 99 died but we didn't know about him", game.Log);
        Assert.Equal([MyId], GameManager_MP.players.Keys);
        // The damage of 40 meant for player 99 must not land on the local plane.
        Assert.Equal(100, Local.GetComponent<HP_MP>()!.hp);
    }

    [Fact]
    public void GetReady_CountsDownThenZeroHidesTheCountdownForGood()
    {
        Race(Vector3.Zero, go: false);
        var start = Local.Transform.Position;

        server.Send(ServerPackets.getReady, p => p.Write(3));
        Assert.True(game.RunUntil(() => game.Text("MainCanvas/Countdown") == "3"));
        // The plane waits for the start.
        H.StepSeconds(0.5f);
        Assert.Equal(start, Local.Transform.Position);

        server.Send(ServerPackets.getReady, p => p.Write(0));
        Assert.True(game.RunUntil(() => !game.IsActive("MainCanvas/Countdown")));
        // A late countdown value must not bring the label back. Nothing visible marks its arrival,
        // so frames run for 100 ms before the check.
        server.Send(ServerPackets.getReady, p => p.Write(2));
        game.RunFor(TimeSpan.FromMilliseconds(100));
        Assert.False(game.IsActive("MainCanvas/Countdown"));
        Assert.True(Local.Transform.Position.Y > start.Y);
    }

    /// <summary>
    /// With the leader 8 above, the base speeds 4 and 6 become about 4.314 and 6.471. A plane 3
    /// below gives no boost, so the factor stays 1.
    /// </summary>
    [Theory]
    [InlineData(8, 1.0785398f)]
    [InlineData(-3, 1)]
    public void UpdateSpeed_LeadingPlaneAboveOrBelow_SpeedsThePlaneUpOrNot(float above, float factor)
    {
        Race(Vector3.Zero, go: false);
        SpawnOther(new Vector3(3, above, 0));
        var controller = Local.GetComponent<PlayerController_MP>()!;

        // Called directly, targets first and then the speed, with no frame in between, so the
        // distance between the planes is exactly the one set up.
        controller.FindTargetsToChase();
        controller.UpdateSpeed();

        Assert.Equal(4 * factor, controller.vertical_speed, 1e-4f);
        Assert.Equal(6 * factor, controller.horizontal_speed, 1e-4f);
    }

    [Fact]
    public void Controls_WHeldWithTheStickFullyUp_ClimbFiveFasterAndReportIt()
    {
        Race(Vector3.Zero);
        H.Hold(Key.W);
        H.Stick(0, 1);
        H.Step(3);

        var controller = Local.GetComponent<PlayerController_MP>()!;
        Assert.Equal(5, controller.vertical_addition);
        // The base climb of 4 plus 5 gives 9; key and stick together still add 5, not 10. Reports
        // sent before the key took effect carry a lower speed, so the test polls the latest one
        // until it shows 9.
        Assert.True(game.RunUntil(() => server.Bodies(ClientPackets.playerPosition).LastOrDefault() is { } last && Speeds(last).Vertical == 9));
        H.Release(Key.W);
    }

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the reads follow the order on the wire:
    /// position, vertical speed, horizontal speed. Reordering them would mix up the values. Reading
    /// uses up the packet, but Bodies makes new packets on each call.
    /// </summary>
    static (Vector3 At, float Vertical, float Horizontal) Speeds(Packet p) => (p.ReadVector3(), p.ReadFloat(), p.ReadFloat());

    [Fact]
    public void Shoot_TwiceWithinHalfASecond_SendsOneShotAndMakesOneBullet()
    {
        Race(Vector3.Zero);
        H.Tap(Key.Space);
        H.Step(10);
        H.Tap(Key.Space);

        Assert.Single(H.Scene.FindObjectsWithTag("bullet"));
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.shoot) == 1));
        // The first shot has arrived; the pause gives a wrongly sent second one time to show up
        // before the count is checked again.
        game.RunFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, server.Count(ClientPackets.shoot));
        Assert.Equal("Shot", server.Bodies(ClientPackets.shoot).Single().ReadString());
    }

    [Fact]
    public void OwnBullet_PassesThroughTheOwnPlaneAndBurstsOnTheOtherWhoseGameCountsTheHit()
    {
        // A plane fires only once the race is on.
        Race(Vector3.Zero);
        var other = SpawnOther(Local.Transform.Position + new Vector3(0, 3, 0));
        var from = Local.Transform.Position.Y;

        Local.GetComponent<PlayerController_MP>()!.Shoot();
        var bullet = H.Scene.FindWithTag("bullet")!;
        // After two frames the bullet is still close to the plane that fired it, so its survival
        // shows that it ignores its owner.
        H.Step(2);
        Assert.False(bullet.IsDestroyed);
        Assert.True(bullet.Transform.Position.Y > 0);
        Assert.True(game.RunUntil(() => bullet.IsDestroyed));

        // The rival hangs 3 above the firing height, and the range allows for the size of plane
        // and bullet. A burst below 1.5 would have come too early, one above 3.5 would have missed
        // the rival.
        Assert.InRange(bullet.Transform.Position.Y - from, 1.5f, 3.5f);
        // The shooter's game only removes the bullet: it neither lowers the rival's health nor
        // reports damage, because the hit is counted by the game whose plane was struck.
        Assert.Equal(100, other.GetComponent<HP_MP>()!.hp);
        Assert.Equal(100, Local.GetComponent<HP_MP>()!.hp);
        Assert.Equal(0, server.Count(ClientPackets.playerTakeDamage));
    }

    [Fact]
    public void OthersBullet_HitsTheLocalPlaneForForty_ReportsItAndTheBarTurnsTowardsRed()
    {
        // A hit is news only while the race is on.
        Race(Vector3.Zero);
        SpawnOther(Local.Transform.Position + new Vector3(0, -3, 0));

        // The message names only the shooter. The game makes the bullet itself at the rival,
        // placed 3 below because shots fly upwards, and finds the hit on its own plane.
        server.Send(ServerPackets.playerShot, p => p.Write(OtherId));

        Assert.True(game.RunUntil(() => server.Count(ClientPackets.playerTakeDamage) == 1));
        Assert.Equal(40, server.Bodies(ClientPackets.playerTakeDamage).Single().ReadInt());
        var hp = Local.GetComponent<HP_MP>()!;
        Assert.Equal(60, hp.hp);
        // 100 - 40 leaves 60 health, which fills 0.6 of the bar.
        Assert.Equal(0.6f, hp.health_bar!.fillAmount, 1e-5f);
        var colour = hp.health_bar.color;
        Assert.Equal(0.52f, colour.R, 1e-5f);
        Assert.Equal(0.68f, colour.G, 1e-5f);
        Assert.Equal(0.2f, colour.B, 1e-5f);
        Assert.Equal(1f, colour.A, 1e-5f);
    }

    [Fact]
    public void PlayerTakeDamage_ForTheOtherPlane_LowersItsHealth()
    {
        Race(Vector3.Zero, go: false);
        var other = SpawnOther(new Vector3(0, 5, 0));

        server.Send(ServerPackets.playerTakeDamage, p =>
        {
            p.Write(OtherId);
            p.Write(30);
        });

        Assert.True(game.RunUntil(() => other.GetComponent<HP_MP>()!.hp == 70));
        // Damage learned from the server must not be reported back, or one hit would be counted
        // again and again.
        Assert.Equal(0, server.Count(ClientPackets.playerTakeDamage));
    }

    [Fact]
    public void Death_SendsDieThenHalfASecondLaterRespawnWhereThePlaneWasOneToTwoSecondsBefore()
    {
        Race(Vector3.Zero);
        var track = new List<(float Time, float Y)>();
        // The respawn point is taken from where the plane was up to two seconds earlier, so the
        // flight must last longer than that, and each frame's height is recorded for comparison.
        while (H.Host.Clock.Time < 3.3f)
        {
            H.Step();
            track.Add((H.Host.Clock.Time, Local.Transform.Position.Y));
        }
        var diedAt = H.Host.Clock.Time;

        Local.GetComponent<HP_MP>()!.TakeDamage(100);
        H.Step();
        Assert.Null(H.Scene.FindWithTag("player"));
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.die) == 1));
        Assert.Equal("I died:(", server.Bodies(ClientPackets.die).Single().ReadString());
        // The die message goes out at once while the respawn request waits half a second of game
        // time, so at this point there must be none.
        Assert.Equal(0, server.Count(ClientPackets.respawn));
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.respawn) == 1));

        Assert.True(H.Host.Clock.Time - diedAt >= 0.5f);
        Assert.Equal(0, server.Count(ClientPackets.playerTakeDamage));
        var respawn = server.Bodies(ClientPackets.respawn).Single().ReadVector3();
        // Picks the last recorded frame at or before each moment: a death at 3.3 s gives the
        // heights at about 1.3 s and 2.3 s. The plane climbs all the time, so the respawn height
        // must lie between the two.
        var from = track.Last(t => t.Time <= diedAt - 2).Y;
        var to = track.Last(t => t.Time <= diedAt - 1).Y;
        Assert.InRange(respawn.Y, from - 0.01f, to + 0.01f);
        Assert.False(GameManager_MP.players.ContainsKey(MyId));

        // The server's answer brings the plane back there.
        Spawn(MyId, respawn);
        Assert.True(game.RunUntil(() => H.Scene.FindWithTag("player") != null));
        // The new plane flies on as soon as it appears, hence the wide tolerance.
        Assert.Equal(respawn.Y, Local.Transform.Position.Y, 0.2f);
    }

    [Fact]
    public void Finish_ThenTheGround_SendsFinishOnceAndNoDeathOrRespawn()
    {
        Race(Vector3.Zero);
        var finish = H.Find("Finish").Transform.Position;
        // Placed 1 below the finish, so that the plane flies into it by its own movement.
        Local.Transform.Position = finish - new Vector3(0, 1, 0);

        Assert.True(game.RunUntil(() => server.Count(ClientPackets.finish) == 1));
        Assert.Equal("Finished", server.Bodies(ClientPackets.finish).Single().ReadString());
        Assert.Contains("Finish", game.Log);
        var frozen = Local.Transform.Position;
        // A position sent just before the finish may still be on its way.
        game.RunFor(TimeSpan.FromMilliseconds(100));
        // The baseline is taken after the pause, so a straggler is not mistaken for a report sent
        // after the finish.
        var reports = server.Count(ClientPackets.playerPosition);
        game.RunFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(frozen, Local.Transform.Position);
        Assert.Equal(reports, server.Count(ClientPackets.playerPosition));

        // Into a bank: the middle of a bank piece's outline lies inside its land.
        var bank = H.Scene.FindObjectsWithTag("ground").Select(g => g.GetComponent<Updraft.Engine.Physics.Collider2D>())
            .First(c => c is { IsTrigger: false })!;
        var corners = new List<System.Numerics.Vector2>();
        bank.GetWorldShape(corners, out var centre, out _);
        // Averaging the corners gives the middle of a polygon; a shape without corners uses its
        // centre.
        var inside = corners.Count > 0 ? corners.Aggregate(System.Numerics.Vector2.Zero, (a, b) => a + b) / corners.Count : centre;
        Local.Transform.Position = new Vector3(inside.X, inside.Y, 0);
        Assert.True(game.RunUntil(() => H.Scene.FindWithTag("player") == null));
        // The 800 ms leave room for the half-second respawn delay, so a request that should not
        // come would show up here.
        game.RunFor(TimeSpan.FromMilliseconds(800));
        Assert.Equal(0, server.Count(ClientPackets.die));
        Assert.Equal(0, server.Count(ClientPackets.respawn));

        // Finishing shows no verdict by itself; the end screen waits for the server's message,
        // even with the plane already gone.
        server.Send(ServerPackets.win);
        Assert.True(game.RunUntil(() => game.IsActive("SessionEndMenu/Canvas/Win")));
        Assert.False(game.IsActive("SessionEndMenu/Canvas/Lose"));
        Assert.Contains("Win", game.Log);
    }

    [Fact]
    public void Enemies_KilledByBulletsReportEachHitAndRammingReportsTheDeath()
    {
        Race(Vector3.Zero);
        var enemies = Synchronizer.instance!.enemies;
        // Messages name an enemy by its index in this array, so id and index must agree or the
        // games would damage different enemies.
        Assert.Equal(Enumerable.Range(0, enemies.Length), enemies.Select(e => e.id));
        var target = enemies[0];
        var controller = Local.GetComponent<PlayerController_MP>()!;

        for (var shot = 0; shot < 2 && !target.IsDestroyed; shot++)
        {
            // The plane keeps flying between shots, so it is put back under the target each time.
            // Resetting the timer skips the half-second wait between shots.
            Local.Transform.Position = target.Transform.Position - new Vector3(0, 3.5f, 0);
            controller.shotAvailableTimer = 0;
            controller.Shoot();
            var bullet = H.Scene.FindWithTag("bullet")!;
            Assert.True(game.RunUntil(() => bullet.IsDestroyed));
        }

        Assert.True(target.IsDestroyed);
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.enemyTakeDamage) == 2));
        // Each report holds the enemy's index, then the damage. Two hits of 40 destroy enemy 0,
        // and the second is reported as damage too, with no enemyDead message.
        Assert.All(server.Bodies(ClientPackets.enemyTakeDamage), p => Assert.Equal((0, 40), (p.ReadInt(), p.ReadInt())));
        Assert.Equal(0, server.Count(ClientPackets.enemyDead));

        var rammer = enemies[1];
        // Flying into an enemy is the other way to destroy it: this time enemyDead is sent with
        // index 1, and the plane itself loses 40 health, reports it and is left with 60.
        Local.Transform.Position = rammer.Transform.Position - new Vector3(0, 1, 0);
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.enemyDead) == 1));
        Assert.Equal(1, server.Bodies(ClientPackets.enemyDead).Single().ReadInt());
        Assert.True(rammer.IsDestroyed);
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.playerTakeDamage) == 1));
        Assert.Equal(60, Local.GetComponent<HP_MP>()!.hp);
    }

    [Fact]
    public void EnemyMessages_FromTheServer_DamageOrRemoveTheSameEnemyAndABadIndexFailsOnlyItself()
    {
        Race(Vector3.Zero, go: false);
        var enemies = Synchronizer.instance!.enemies;

        server.Send(ServerPackets.enemyTakeDamage, p =>
        {
            p.Write(2);
            p.Write(30);
        });
        // The index lies past the end of the array. It is sent between two valid messages, so the
        // removal of enemy 3 proves that the failure did not stop the message after it.
        server.Send(ServerPackets.enemyDead, p => p.Write(enemies.Length + 5));
        server.Send(ServerPackets.enemyDead, p => p.Write(3));

        Assert.True(game.RunUntil(() => enemies[3].IsDestroyed));
        // The enemy starts with 80 health, and 80 - 30 leaves 50.
        Assert.Equal(50, enemies[2].GetComponent<HP_MP>()!.hp);
        Assert.Contains(game.Log, l => l.StartsWith("A message from the server could not be handled: IndexOutOfRangeException", StringComparison.Ordinal));
        Assert.Equal(0, server.Count(ClientPackets.enemyTakeDamage) + server.Count(ClientPackets.enemyDead));
    }

    [Fact]
    public void Lose_ThenLeave_ShowsTheVerdictAndBackInTheLobbyConnectsAgain()
    {
        Race(Vector3.Zero);
        server.Send(ServerPackets.lose);
        Assert.True(game.RunUntil(() => game.IsActive("SessionEndMenu/Canvas/Lose")));
        var frozen = Local.Transform.Position;
        H.Step(10);
        Assert.Equal(frozen, Local.Transform.Position);

        H.Click("SessionEndMenu/Canvas/BackButton");
        H.Step();
        Assert.Equal("ConnectMenu", game.Scene);
        Assert.Contains("Disconnected from server.", game.Log);
        // This is the check that the lobby connects again: Accept throws a TimeoutException when
        // no new connection arrives.
        server.Accept(game.RunUntil);
    }

    [Fact]
    public void ConnectionLost_MidRace_ShowsItInWordsAndTheButtonLeadsToTheLobbyWhichSaysTheServerIsUnavailable()
    {
        Race(Vector3.Zero);
        // Closes the listener along with the connection, so the lobby's new attempt later in this
        // test fails as well. The test class disposes the server once more at the end, so its
        // Dispose must bear a second call.
        server.Dispose();

        Assert.True(game.RunUntil(() => game.IsActive("SessionEndMenu/Canvas/ConnectionLost")));
        Assert.False(game.IsActive("SessionEndMenu/Canvas/Win") || game.IsActive("SessionEndMenu/Canvas/Lose"));
        Assert.Contains("Connection lost", game.Log);

        H.Step();
        H.Click("SessionEndMenu/Canvas/BackButton");
        Assert.True(game.RunUntil(() => game.Scene == "ConnectMenu" && !Client.isConnected && game.LogContains("Not connected")));
        H.Step();
        Assert.Equal(ServerNotice.UnavailableText, game.Text("Canvas/StartMenu/ServerUnavailable/Notice"));
        Assert.True(game.IsActive("Canvas/StartMenu/ServerUnavailable/RetryButton"));
        Assert.False(H.Find("Canvas/StartMenu/PlayButton").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void ConnectionLost_WhileWaitingForARace_BringsTheLobbyBackWithTheNotice()
    {
        Open("ConnectMenu");
        H.Step();
        H.Click("Canvas/StartMenu/PlayButton");
        Assert.True(game.IsActive("Canvas/WaitMenu"));

        // Closes only the accepted connection; the listener stays open, unlike in the test above.
        server.Hang();

        Assert.True(game.RunUntil(() => game.IsActive("Canvas/StartMenu") && !game.IsActive("Canvas/WaitMenu")));
        Assert.True(game.RunUntil(() => game.IsActive("Canvas/StartMenu/ServerUnavailable")));
    }

    [Fact]
    public void Lobby_ServerThatAcceptsButNeverAnswers_SaysItIsConnectingAndKeepsRunningFrames()
    {
        game.Load("ConnectMenu");
        server.Accept(game.RunUntil);
        var frame = H.Host.Clock.FrameCount;

        game.RunFor(TimeSpan.FromMilliseconds(300));

        // More than 20 frames in 300 ms show that waiting for the welcome does not block the
        // game's loop.
        Assert.True(H.Host.Clock.FrameCount > frame + 20);
        Assert.Equal(ServerNotice.ConnectingText, game.Text("Canvas/StartMenu/ServerUnavailable/Notice"));
        Assert.False(game.IsActive("Canvas/StartMenu/ServerUnavailable/RetryButton"));
        Assert.False(H.Find("Canvas/StartMenu/PlayButton").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Lobby_NothingListening_SaysTheServerIsUnavailableAndRetryTriesAgain()
    {
        // Closed before the scene loads, so that the very first attempt finds nobody listening.
        server.Dispose();
        game.Load("ConnectMenu");
        Assert.True(game.RunUntil(() => game.LogContains("Not connected")));
        H.Step();
        Assert.Equal(ServerNotice.UnavailableText, game.Text("Canvas/StartMenu/ServerUnavailable/Notice"));

        H.Click("Canvas/StartMenu/ServerUnavailable/RetryButton");

        // The line is logged once per attempt, so two of them mean that the button really started
        // a second one.
        Assert.Equal(2, game.Log.Count(l => l == "Initialized packets"));
        Assert.True(game.RunUntil(() => game.Log.Count(l => l == "Not connected") == 2));
    }

    [Fact]
    public void UdpTest_IsLoggedAndAnsweredOverUdp()
    {
        Open("ConnectMenu");

        server.SendUdp(ServerPackets.udpTest, p => p.Write("UDP test"));

        // Looks in Datagrams instead of using Count, which would accept an answer sent over TCP as
        // well. The game's hello is not in there, because Welcome has already taken it.
        Assert.True(game.RunUntil(() => server.Datagrams.Any(d => d.Id == ClientPackets.udpTestReceived)));
        Assert.Contains("Received packet via UDP. Message: UDP test", game.Log);
        Assert.Equal("Received a UDP packet.", server.Bodies(ClientPackets.udpTestReceived).Single().ReadString());
    }

    [Fact]
    public void LevelScore_SavedWhileLoggedIn_SendsTheNewTotal()
    {
        // Saved before the game connects, so it only adds to the total: the later 250 is reported
        // as 100 + 250 = 350, not as the score of one level.
        ScoresController.updateLevelScore("Level_1", 100, true);
        Open("ConnectMenu");

        ScoresController.updateLevelScore("Level_2", 250, true);

        Assert.True(game.RunUntil(() => server.Count(ClientPackets.updateScore) == 1));
        Assert.Equal(350, server.Bodies(ClientPackets.updateScore).Single().ReadInt());
    }

    [Fact]
    public void ScreensEnteredWhileLoggedIn_AskAtOnce_TheLeaderboardForTenAndTheLobbyForTheOnlineCount()
    {
        Open("ConnectMenu");
        // On the first visit the login came after the lobby had opened, and no online count was
        // asked for. Coming back while logged in must ask for it at once.
        Assert.Equal(0, server.Count(ClientPackets.getOnline));

        H.Click("Canvas/StartMenu/LeaderboardButton");
        H.Step(2);
        Assert.True(game.RunUntil(() => server.Count(ClientPackets.leaderboardTop) == 1));
        H.Click("Canvas/BackButton");
        H.Step();

        Assert.True(game.RunUntil(() => server.Count(ClientPackets.getOnline) == 1));
        Assert.Equal("Get online", server.Bodies(ClientPackets.getOnline).Single().ReadString());
        Assert.Equal(1, server.Count(ClientPackets.leaderboardTop));
        // A single line across three screens shows that the connection was kept through the scene
        // changes and not opened again.
        Assert.Equal(1, game.Log.Count(l => l == "Initialized packets"));
    }
}
