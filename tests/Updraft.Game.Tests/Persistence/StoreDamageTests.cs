/*
 * Puts the game's saved files through damage and loss, and checks that the bad file is kept while
 * its store carries on and saves again. The table of stores drives the shared theory: a test
 * spoils the file, runs the store's use, restarts the install and lets the check read the result
 * back. The remaining tests cover what does not fit the table, such as connecting with a bad token
 * or losing the whole folder. Stores are called statically, so FreshInstall and its Restart must
 * come between one run's memory and the next.
 */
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
    static readonly Dictionary<string, (object Record, Action Use, Action Check)> stores = new()
    {
        [SaveCoinsNumberSystem.FileName] = (new CoinsNumber(40), () => SaveCoinsNumberSystem.AddCoins(3),
            () => Assert.Equal(3, SaveCoinsNumberSystem.GetCoinsNumber())),
        [SaveBoostSystem.FileName] = (new BoostsInfo(), () =>
        {
            // SaveBoostsInfo takes the whole array, so even after damage the load has to give one
            // that can be changed and saved back.
            var counts = SaveBoostSystem.LoadBoostsInfo()!.buy_numbers;
            counts[0] = 2;
            SaveBoostSystem.SaveBoostsInfo(counts);
        },
            () => Assert.Equal(2, SaveBoostSystem.GetBuyNumber(0))),
        [SingleUseBoostsSaveSystem.FileName] = (new SingleUseBoostsInfo(), () => SingleUseBoostsSaveSystem.AddNumber(0, 2),
            () => Assert.Equal(2, SingleUseBoostsSaveSystem.GetNumber(0))),
        [QuestSaveSystem.FileName] = (new QuestProgress(), () => QuestSaveSystem.SetActiveQuest(4, true),
            () => Assert.True(QuestSaveSystem.IsActive(QuestSaveSystem.LoadQuestProgress(), 4))),
        [PlayerProfileSystem.filename] = (new PlayerProfile(), () => PlayerProfileSystem.SetNewName("ace"),
            () => Assert.Equal("ace", PlayerProfileSystem.GetName())),
        [ScoresController.filename] = (new ScoreData(), () => ScoresController.updateLevelScore("Level_1", 50, true),
            () => Assert.Equal(50, ScoresController.getScore("Level_1"))),
        [PurchasesManager.filename] = (new PurchaseData(), () => PurchasesManager.BuyItem(5),
            () => Assert.True(Bought(5))),
        [Client.filename] = (new ClientData("old-token"), () =>
        {
            // Load comes first because it sets Client.token and would overwrite a token assigned
            // earlier. It must succeed even when the file was damaged.
            Assert.True(Client.Load());
            Client.token = "new-token";
            Client.Save();
        }, () =>
        {
            Assert.True(Client.Load());
            Assert.Equal("new-token", Client.token);
        }
        ),
        [PlayerGlobalState.filename] = (new PlayerCharacteristics { damage = 3 }, () => PlayerGlobalState.ChangePlane("Swift", new PlayerCharacteristics { damage = 2 }),
            () => Assert.Equal(2, PlayerGlobalState.GetCurrentBonus().damage)),
    };

    /// <summary>
    /// Passes only the names, which xUnit can show as separate cases; the test looks the rest up. A
    /// store added to the table is tested with no further change.
    /// </summary>
    public static TheoryData<string> StoreFiles => new(stores.Keys);

    static bool Bought(int plane)
    {
        // IsBought answers from what Load brought in, so after a restart the file has to be loaded
        // first.
        PurchasesManager.Load();
        return PurchasesManager.IsBought(plane);
    }

    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void Store_OneBitFlippedInTheClassName_KeepsTheFileAsDamagedSaysSoAndStartsAfresh(string name)
    {
        var (record, use, check) = stores[name];
        var path = fresh.File(name);
        SavedState.Write(path, record);
        var bytes = File.ReadAllBytes(path);
        // The file holds its record's class name as UTF-8 text. Were it missing, the index would
        // be -1 and the next line would throw.
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(record.GetType().Name));
        // Flips the lowest bit of the first letter: the C of CoinsNumber, 0x43, becomes B, 0x42.
        // The length and all other bytes stay as they were.
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        fresh.Restart();
        using var log = Engine.Log.Capture();

        use();
        // Drops what the use left in memory, so the check below can pass only on what was saved.
        fresh.Restart();

        Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(".damaged", StringComparison.Ordinal));
        check();
        // A damaged file that was moved aside is no lasting problem, since the saves after it
        // succeed.
        Assert.False(SaveProblems.Any(fresh.Path));
    }

    [Theory]
    [InlineData(PlayerProfileSystem.filename)]
    [InlineData(Client.filename)]
    public void ProfileAndToken_Damaged_AreKeptAsideAndTheNextChangeIsSaved(string name)
    {
        var (_, use, check) = stores[name];
        var path = fresh.File(name);
        // Unlike the flipped bit above, this leaves nothing of a record, not even a class name.
        File.WriteAllBytes(path, "\0\u0001scribbled"u8.ToArray());

        use();
        fresh.Restart();

        Assert.Equal("\0\u0001scribbled"u8.ToArray(), File.ReadAllBytes(path + ".damaged"));
        check();
    }

    [Fact]
    public void Profile_Damaged_MainMenuShowsTheDefaultNameAndThePlayerCanTypeANewOne()
    {
        File.WriteAllText(fresh.File(PlayerProfileSystem.filename), "not a profile");

        Assert.Equal(PlayerProfileSystem.DefaultName, PlayerProfileSystem.GetName());
        PlayerProfileSystem.SetNewName("Maverick");
        // A second change on top of the first: it must not bring back the default name.
        PlayerProfileSystem.SetNewPicture(2);

        Assert.Equal("Maverick", PlayerProfileSystem.GetName());
        Assert.Equal(2, PlayerProfileSystem.GetPictureNumber());
    }

    [Fact]
    public void Token_Damaged_ConnectingTriesTheServerAndRegistersAfresh()
    {
        File.WriteAllText(fresh.File(Client.filename), "not a token");
        // Kept so that the finally block can restore it; the table is static and would otherwise
        // stay replaced for later tests.
        var handlers = Client.HandlerTable;
        Client.HandlerTable = () => new();
        // A server that takes the connection: a refused one could end the attempt before it is looked at.
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        // Port 0 lets the system choose a free port, which is known only once the listener has
        // started.
        Client.port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        try
        {
            // The attempt is under way: the lobby's "unavailable" will be the server's answer, not the file's.
            Client.ConnectToServer();
            Assert.True(Client.isConnected);
            Assert.Equal("", Client.token);
            Assert.True(File.Exists(fresh.File(Client.filename) + ".damaged"));
        }
        finally
        {
            Client.Reset();
            Client.HandlerTable = handlers;
            server.Stop();
        }
    }

    [Fact]
    public void DataFolder_RemovedMidRunAndPutBack_IsNotMadeAgain_IsLoggedOnce_AndTheRunIsMergedIn()
    {
        var away = fresh.Path + "-away";
        SaveCoinsNumberSystem.SaveCoinsNumber(100);
        ScoresController.updateLevelScore("Level_1", 10, true);
        SingleUseBoostsSaveSystem.AddNumber(0, 1);
        SavedState.Flush();
        fresh.Restart();
        // Both stores are read before the folder goes, so the run holds the saved 100 coins and
        // counts on from there.
        Assert.Equal(100, SaveCoinsNumberSystem.GetCoinsNumber());
        ScoresController.Load();
        using var log = Engine.Log.Capture();

        Directory.Move(fresh.Path, away);
        try
        {
            for (var i = 0; i < 5; i++) SaveCoinsNumberSystem.AddCoins(1);
            ScoresController.updateLevelScore("Level_2", 30, true);
            // Makes the writer meet the missing folder now, before the checks and before the
            // folder returns.
            SavedState.Flush();

            Assert.False(Directory.Exists(fresh.Path), "the folder was made again");
            Assert.Equal(105, SaveCoinsNumberSystem.GetCoinsNumber());
            Assert.True(SaveProblems.Any(fresh.Path));
            // Five coin saves and a score save all fail, yet together they may log only one line.
            Assert.Single(log.Lines, l => l.Contains(fresh.Path, StringComparison.Ordinal));
            Assert.Contains("is gone", log.Lines.Single());
        }
        finally
        {
            // In a finally block, so the folder is back for Dispose even when a check fails.
            Directory.Move(away, fresh.Path);
        }

        // Back: the next save finds the files and joins the run to them.
        SaveCoinsNumberSystem.AddCoins(1);
        ScoresController.Save();
        SavedState.Flush();
        Assert.False(SaveProblems.Any(fresh.Path));
        fresh.Restart();
        // 100 saved, 5 added while the folder was away and 1 after its return.
        Assert.Equal(106, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal(10, ScoresController.getScore("Level_1"));
        Assert.Equal(30, ScoresController.getScore("Level_2"));
        // Not touched while the folder was away, so it shows that the merge left other files
        // alone.
        Assert.Equal(1, SingleUseBoostsSaveSystem.GetNumber(0));
    }

    [Fact]
    public void Coins_FifoInPlaceOfTheFile_NeitherHangNorReplaceIt()
    {
        var path = fresh.File(SaveCoinsNumberSystem.FileName);
        SpecialFiles.MakeFifo(path);

        // Opening a FIFO normally waits for the other end, so a store that simply opened it would
        // block the test forever.
        SpecialFiles.WithoutHanging(() =>
        {
            SaveCoinsNumberSystem.AddCoins(2);
            return SaveCoinsNumberSystem.GetCoinsNumber();
        });
        SavedState.Flush();

        // A save that renamed a new file over the FIFO would have left a regular file here.
        Assert.Equal(RegularFile.Kind.Other, RegularFile.KindOf(path));
        // The coins still have nowhere to go, so the problem stands.
        Assert.True(SaveProblems.Any(fresh.Path));
    }
}
