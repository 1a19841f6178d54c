using System.Text;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Game.Quests;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Persistence;

/// <summary>Every store meeting a damaged file, one of another class, a folder that goes away, a FIFO.</summary>
public sealed class StoreDamageTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>Each store: a record of its own to find damaged, a use of the store, and what the use left once the game starts again.</summary>
    static readonly Dictionary<string, (object Record, Action<GameState> Use, Action<GameState> Check)> stores = new()
    {
        [SaveCoinsNumberSystem.FileName] = (new CoinsNumber(40), g => g.SaveCoinsNumberSystem.AddCoins(3),
            g => Assert.Equal(3, g.SaveCoinsNumberSystem.GetCoinsNumber())),
        [SaveBoostSystem.FileName] = (new BoostsInfo(), g =>
        {
            var counts = g.SaveBoostSystem.LoadBoostsInfo()!.buy_numbers;
            counts[0] = 2;
            g.SaveBoostSystem.SaveBoostsInfo(counts);
        },
            g => Assert.Equal(2, g.SaveBoostSystem.GetBuyNumber(0))),
        [SingleUseBoostsSaveSystem.FileName] = (new SingleUseBoostsInfo(), g => g.SingleUseBoostsSaveSystem.AddNumber(0, 2),
            g => Assert.Equal(2, g.SingleUseBoostsSaveSystem.GetNumber(0))),
        [QuestSaveSystem.FileName] = (new QuestProgress(), g => g.QuestSaveSystem.SetActiveQuest(4, true),
            g => Assert.True(QuestSaveSystem.IsActive(g.QuestSaveSystem.LoadQuestProgress(), 4))),
        [PlayerProfileSystem.filename] = (new PlayerProfile(), g => g.PlayerProfileSystem.SetNewName("ace"),
            g => Assert.Equal("ace", g.PlayerProfileSystem.GetName())),
        [ScoresController.filename] = (new ScoreData(), g => g.ScoresController.updateLevelScore("Level_1", 50, true),
            g => Assert.Equal(50, g.ScoresController.getScore("Level_1"))),
        [PurchasesManager.filename] = (new PurchaseData(), g => g.PurchasesManager.BuyItem(5),
            g => Assert.True(Bought(g, 5))),
        [Client.filename] = (new ClientData("old-token"), g =>
        {
            Assert.True(g.Client.Load());
            g.Client.token = "new-token";
            g.Client.Save();
        }, g =>
        {
            Assert.True(g.Client.Load());
            Assert.Equal("new-token", g.Client.token);
        }
        ),
        [PlayerGlobalState.filename] = (new PlayerCharacteristics { damage = 3 }, g => g.PlayerGlobalState.ChangePlane("Swift", new PlayerCharacteristics { damage = 2 }),
            g => Assert.Equal(2, g.PlayerGlobalState.GetCurrentBonus().damage)),
    };

    public static TheoryData<string> StoreFiles => new(stores.Keys);

    static bool Bought(GameState game, int plane)
    {
        game.PurchasesManager.Load();
        return game.PurchasesManager.IsBought(plane);
    }

    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void Store_OneBitFlippedInTheClassName_KeepsTheFileAsDamagedSaysSoAndStartsAfresh(string name)
    {
        var (record, use, check) = stores[name];
        var path = fresh.File(name);
        SavedState.Write(path, record);
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(record.GetType().Name));
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        fresh.Restart();
        using var log = Engine.Log.Capture();

        use(fresh.Game);
        fresh.Restart();

        Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(".damaged", StringComparison.Ordinal));
        check(fresh.Game);
        Assert.False(SaveProblems.Any(fresh.Path));
    }

    [Theory]
    [InlineData(PlayerProfileSystem.filename)]
    [InlineData(Client.filename)]
    public void ProfileAndToken_Damaged_AreKeptAsideAndTheNextChangeIsSaved(string name)
    {
        var (_, use, check) = stores[name];
        var path = fresh.File(name);
        File.WriteAllBytes(path, "\0\u0001scribbled"u8.ToArray());

        use(fresh.Game);
        fresh.Restart();

        Assert.Equal("\0\u0001scribbled"u8.ToArray(), File.ReadAllBytes(path + ".damaged"));
        check(fresh.Game);
    }

    [Fact]
    public void Profile_Damaged_MainMenuShowsTheDefaultNameAndThePlayerCanTypeANewOne()
    {
        File.WriteAllText(fresh.File(PlayerProfileSystem.filename), "not a profile");

        Assert.Equal(PlayerProfileSystem.DefaultName, fresh.Game.PlayerProfileSystem.GetName());
        fresh.Game.PlayerProfileSystem.SetNewName("Maverick");
        fresh.Game.PlayerProfileSystem.SetNewPicture(2);

        Assert.Equal("Maverick", fresh.Game.PlayerProfileSystem.GetName());
        Assert.Equal(2, fresh.Game.PlayerProfileSystem.GetPictureNumber());
    }

    [Fact]
    public void Token_Damaged_ConnectingTriesTheServerAndRegistersAfresh()
    {
        File.WriteAllText(fresh.File(Client.filename), "not a token");
        var handlers = fresh.Game.Client.HandlerTable;
        fresh.Game.Client.HandlerTable = _ => new();
        // A server that takes the connection: a refused one could end the attempt before it is looked at.
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        fresh.Game.Client.port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        try
        {
            // The attempt is under way: the lobby's "unavailable" will be the server's answer, not the file's.
            fresh.Game.Client.ConnectToServer();
            Assert.True(fresh.Game.Client.isConnected);
            Assert.Equal("", fresh.Game.Client.token);
            Assert.True(File.Exists(fresh.File(Client.filename) + ".damaged"));
        }
        finally
        {
            fresh.Game.Client.Reset();
            fresh.Game.Client.HandlerTable = handlers;
            server.Stop();
        }
    }

    [Fact]
    public void DataFolder_RemovedMidRunAndPutBack_IsNotMadeAgain_IsLoggedOnce_AndTheRunIsMergedIn()
    {
        var away = fresh.Path + "-away";
        fresh.Game.SaveCoinsNumberSystem.SaveCoinsNumber(100);
        fresh.Game.ScoresController.updateLevelScore("Level_1", 10, true);
        fresh.Game.SingleUseBoostsSaveSystem.AddNumber(0, 1);
        SavedState.Flush();
        fresh.Restart();
        Assert.Equal(100, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
        fresh.Game.ScoresController.Load();
        using var log = Engine.Log.Capture();

        Directory.Move(fresh.Path, away);
        try
        {
            for (var i = 0; i < 5; i++) fresh.Game.SaveCoinsNumberSystem.AddCoins(1);
            fresh.Game.ScoresController.updateLevelScore("Level_2", 30, true);
            SavedState.Flush();

            Assert.False(Directory.Exists(fresh.Path), "the folder was made again");
            Assert.Equal(105, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
            Assert.True(SaveProblems.Any(fresh.Path));
            Assert.Single(log.Lines, l => l.Contains(fresh.Path, StringComparison.Ordinal));
            Assert.Contains("is gone", log.Lines.Single());
        }
        finally
        {
            Directory.Move(away, fresh.Path);
        }

        // Back: the next save finds the files and joins the run to them.
        fresh.Game.SaveCoinsNumberSystem.AddCoins(1);
        fresh.Game.ScoresController.Save();
        SavedState.Flush();
        Assert.False(SaveProblems.Any(fresh.Path));
        fresh.Restart();
        Assert.Equal(106, fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(10, fresh.Game.ScoresController.getScore("Level_1"));
        Assert.Equal(30, fresh.Game.ScoresController.getScore("Level_2"));
        Assert.Equal(1, fresh.Game.SingleUseBoostsSaveSystem.GetNumber(0));
    }

    [Fact]
    public void Coins_FifoInPlaceOfTheFile_NeitherHangNorReplaceIt()
    {
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        SpecialFiles.MakeFifo(path);

        SpecialFiles.WithoutHanging(() =>
        {
            fresh.Game.SaveCoinsNumberSystem.AddCoins(2);
            return fresh.Game.SaveCoinsNumberSystem.GetCoinsNumber();
        });
        SavedState.Flush();

        Assert.Equal(RegularFile.Kind.Other, RegularFile.KindOf(path));
        Assert.True(SaveProblems.Any(fresh.Path));
    }
}
