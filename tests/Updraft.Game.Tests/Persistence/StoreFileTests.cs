/*
 * Checks that each save file of the game is created with its start-up values on first use, and
 * that a file holding the wrong record is refused without being altered. Names without a leading
 * slash go through SaveA and LoadA, names with one through SaveB and LoadB; the two pairs differ
 * in how they answer a wrong record, A with an exception and B with null. Tests run against the
 * installation held in one FreshInstall field, and they call SavedState.Flush before looking at
 * the disk, so that requested saves have reached it. The mismatch theories write a foreign record,
 * keep its bytes, load through reflection and compare the bytes again.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Online;
using Updraft.Game.Progression;
using Updraft.Game.Quests;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Persistence;

public sealed class StoreFileTests : IDisposable
{
    readonly FreshInstall install = new();

    public void Dispose() => install.Dispose();

    /// <summary>
    /// The callback stores the start-up record under the same name, so what a test receives is the
    /// record LoadA hands back once that save has been made.
    /// </summary>
    static T LoadA<T>(string name, Func<T> startUp) where T : class =>
        SavedState.LoadA<T>(name, () => SavedState.SaveA(name, startUp()));

    /// <summary>
    /// The theories know the record class only as a Type value, so the generic loader has to be
    /// closed over it at run time. Both binding flags are needed because the loaders are private
    /// and static.
    /// </summary>
    static System.Reflection.MethodInfo As(string method, Type record) =>
        typeof(StoreFileTests).GetMethod(method, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(record);

    /// <summary>
    /// The throwing callback turns a file wrongly taken for missing into a test failure; without it
    /// a default record could hide the mistake.
    /// </summary>
    static object? LoadBAs<T>(string name) where T : class =>
        SavedState.LoadB<T>(name, () => throw new InvalidOperationException("the file exists"));

    /// <summary>
    /// Catches the exception inside the call and returns it as a value. Left to escape, it would
    /// reach the test wrapped in a TargetInvocationException by the reflective Invoke, and the
    /// exact type check would fail.
    /// </summary>
    static Exception? LoadAAs<T>(string name) where T : class =>
        Record.Exception(() => SavedState.LoadA<T>(name, () => throw new InvalidOperationException("the file exists")));

    [Fact]
    public void FirstLoad_KindAFiles_AreCreatedWithTheStartUpValues()
    {
        var scores = LoadA("LevelsData.dat", () => new ScoreData());
        // The trees are first written from the skill-tree menu's own trees, when it first opens.
        using (var h = install.Harness())
        {
            UpdraftGame.Install(h.Host, new GameConfig());
            h.Load("TreesMenu");
        }
        var purchases = LoadA("purchases.dat", () => new PurchaseData());
        var client = LoadA("client.dat", () => new ClientData());
        var bonus = install.Game.PlayerGlobalState.GetCurrentBonus();
        SavedState.Flush();

        foreach (var name in new[] { "LevelsData.dat", "TreesData.dat", "purchases.dat", "client.dat", "bonus.dat" })
            Assert.True(File.Exists(install.File(name)), name);
        // The 51 entries are Level_1 to Level_50 at indexes 0 to 49, so Level_n sits at n - 1,
        // followed by Endless Mode at index 50.
        Assert.Equal(51, scores.levels.Length);
        Assert.Equal("Level_1", scores.levels[0]);
        Assert.Equal("Level_50", scores.levels[49]);
        Assert.Equal("Endless Mode", scores.levels[50]);
        Assert.All(scores.scores, s => Assert.Equal(0, s));
        Assert.All(scores.complete, Assert.False);
        Assert.Equal([51, 3], new[] { scores.stars_took.GetLength(0), scores.stars_took.GetLength(1) });
        // A rectangular array has no generic enumerator, so Cast flattens its 51 by 3 flags before
        // the search.
        Assert.DoesNotContain(true, scores.stars_took.Cast<bool>());
        var trees = SavedState.Read<TreesData>(install.File("TreesData.dat")).Record!;
        Assert.Equal("SimplePlane", trees.current_plane);
        Assert.Equal(["SimplePlane", "Swift", "Falcon", "Hornet", "Thunder", "Phantom", "Titan"], trees.trees_states.Select(t => t.plane_name_));
        Assert.All(trees.trees_states, t => Assert.InRange(t.cells_state_.Count, 8, 15));
        Assert.Equal(0, purchases.current);
        Assert.Equal(100, purchases.bought.Length);
        Assert.All(purchases.bought, Assert.False);
        Assert.Equal("", client.token);
        Records.AssertSame(new PlayerCharacteristics(), bonus);
    }

    [Fact]
    public void FirstLoad_KindBFiles_AreCreatedWithTheirDefaults()
    {
        // These names carry a leading slash, while the check below leaves it out; install.File is
        // given both forms in this class.
        var coins = SavedState.LoadB("/coinsNumber2.fun", () => new CoinsNumber(0))!;
        var boosts = SavedState.LoadB("/boostSystem2.fun", () => new BoostsInfo())!;
        var singleUse = SavedState.LoadB("/singleUseBoosts.kek", () => new SingleUseBoostsInfo())!;
        var quests = SavedState.LoadB("/questProgress.lol", () => new QuestProgress())!;
        var profile = SavedState.LoadB("/playerProfile4.fun", () => new PlayerProfile())!;
        SavedState.Flush();

        foreach (var name in new[] { "coinsNumber2.fun", "boostSystem2.fun", "singleUseBoosts.kek", "questProgress.lol", "playerProfile4.fun" })
            Assert.True(File.Exists(install.File(name)), name);
        Assert.Equal(0, coins.coinsNumber);
        Assert.Equal(new int[100], boosts.buy_numbers);
        Assert.Equal(new int[100], singleUse.number);
        Assert.Equal(new bool[100], quests.isActive);
        Assert.Equal(new int[100], quests.progress);
        Assert.Equal("user", profile.player_name);
        Assert.Equal(0, profile.picture_number);
        Assert.Equal(new int[100], profile.other_information);
    }

    [Fact]
    public void LoadB_FileDeletedWhileRunning_IsRecreatedWithTheDefault()
    {
        // Saves 40 so that the two possible sources can be told apart: a value remembered from
        // this save would give 40, the default for a missing file gives 0.
        SavedState.SaveB("/coinsNumber2.fun", new CoinsNumber(40));
        SavedState.Flush();
        File.Delete(install.File("/coinsNumber2.fun"));

        Assert.Equal(0, SavedState.LoadB("/coinsNumber2.fun", () => new CoinsNumber(0))!.coinsNumber);
        SavedState.Flush();
        Assert.True(File.Exists(install.File("/coinsNumber2.fun")));
    }

    /// <summary>
    /// Each row gives the file name, a record of a different class to put in it, and the class the
    /// game expects there.
    /// </summary>
    public static TheoryData<string, object, Type> KindBHoldingAnother => new()
    {
        { "/coinsNumber2.fun", new PlayerProfile(), typeof(CoinsNumber) },
        { "/boostSystem2.fun", new SingleUseBoostsInfo(), typeof(BoostsInfo) },
        { "/singleUseBoosts.kek", new BoostsInfo(), typeof(SingleUseBoostsInfo) },
        { "/questProgress.lol", new CoinsNumber(5), typeof(QuestProgress) },
        { "/playerProfile4.fun", new ClientData("x"), typeof(PlayerProfile) },
    };

    [Theory]
    [MemberData(nameof(KindBHoldingAnother))]
    public void LoadB_FileHoldingAnotherRecord_LoadsAsNothingAndStaysAsItWas(string name, object other, Type expected)
    {
        SavedState.SaveB(name, other);
        SavedState.Flush();
        // Taken after the flush and before the load, so that any rewriting caused by the refused
        // load would show as a difference.
        var before = File.ReadAllBytes(install.File(name));

        // Null can only mean that the file was found and its record turned down, because the
        // missing-file callback throws.
        Assert.Null(As(nameof(LoadBAs), expected).Invoke(null, [name]));
        Assert.Equal(before, File.ReadAllBytes(install.File(name)));
    }

    public static TheoryData<string, object, Type> KindAHoldingAnother => new()
    {
        { "LevelsData.dat", new TreesData(), typeof(ScoreData) },
        { "TreesData.dat", new ScoreData(), typeof(TreesData) },
        { "purchases.dat", new BoostsInfo(), typeof(PurchaseData) },
        { "client.dat", new PlayerProfile(), typeof(ClientData) },
    };

    [Theory]
    [MemberData(nameof(KindAHoldingAnother))]
    public void LoadA_FileHoldingAnotherRecord_IsATypeErrorAndStaysAsItWas(string name, object other, Type expected)
    {
        SavedState.SaveA(name, other);
        SavedState.Flush();
        var before = File.ReadAllBytes(install.File(name));

        var error = (Exception?)As(nameof(LoadAAs), expected).Invoke(null, [name]);

        var typeError = Assert.IsType<SavedStateTypeException>(error);
        // Both names are short class names without a namespace: for the LevelsData.dat row the
        // expected class is "ScoreData" and the found one "TreesData".
        Assert.Equal(expected.Name, typeError.ExpectedClass);
        Assert.Equal(other.GetType().Name, typeError.FoundClass);
        Assert.Equal(before, File.ReadAllBytes(install.File(name)));
    }
}
