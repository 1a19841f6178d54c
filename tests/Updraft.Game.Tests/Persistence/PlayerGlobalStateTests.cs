/*
 * Checks how PlayerGlobalState keeps the chosen plane and its bonus record, in memory and in the
 * saved file. Each test gets its own FreshInstall, because xUnit builds the class anew for every
 * test. What the game holds is read through its getters, and what was saved through SavedBonus.
 * Reset drops the held state, so the next getter goes back to the file. Saves can reach the disk
 * late, so a test that handles the file by hand flushes first.
 */
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Economy;
using Updraft.Game.Flight;
using Updraft.Game.Progression;

namespace Updraft.Game.Tests.Persistence;

public sealed class PlayerGlobalStateTests : IDisposable
{
    readonly FreshInstall install = new();

    public void Dispose() => install.Dispose();

    /// <summary>
    /// Reads the file past the game's memory. Tests call it right after a change with no Flush, so
    /// they rely on Read giving the latest save.
    /// </summary>
    PlayerCharacteristics SavedBonus() => SavedState.Read<PlayerCharacteristics>(install.File(PlayerGlobalState.filename)).Record!;

    [Fact]
    public void GetCurrentBonus_FreshInstall_WritesAndReturnsZeros()
    {
        var bonus = install.Game.PlayerGlobalState.GetCurrentBonus();

        Records.AssertSame(new PlayerCharacteristics(), bonus);
        Records.AssertSame(new PlayerCharacteristics(), SavedBonus());
    }

    [Fact]
    public void ChangePlane_ThenRestart_KeepsTheBonusButNotThePlane()
    {
        install.Game.PlayerGlobalState.ChangePlane("SimplePlane", new PlayerCharacteristics { damage = 10, reload_time = 0.1f });
        // Handing the held bonus back changes the name alone. The other name is needed because
        // SimplePlane is also what Reset falls back to, and would prove nothing.
        install.Game.PlayerGlobalState.ChangePlane("OtherPlane", install.Game.PlayerGlobalState.GetCurrentBonus());
        Assert.Equal("OtherPlane", install.Game.PlayerGlobalState.GetCurrentPlane());

        install.Game.PlayerGlobalState.Reset();

        Assert.Equal("SimplePlane", install.Game.PlayerGlobalState.GetCurrentPlane());
        Assert.Equal(10, install.Game.PlayerGlobalState.GetCurrentBonus().damage);
        Assert.Equal(0.1f, install.Game.PlayerGlobalState.GetCurrentBonus().reload_time);
    }

    [Fact]
    public void ChangePlane_HoldsTheCallersRecordAndSavesACopy()
    {
        var bonus = new PlayerCharacteristics { bullet_count = 1 };

        install.Game.PlayerGlobalState.ChangePlane("SimplePlane", bonus);
        // Changed after the call to tell the two apart: the held object now says 2, while the save
        // must still say 1.
        bonus.bullet_count = 2;

        Assert.Same(bonus, install.Game.PlayerGlobalState.GetCurrentBonus());
        Assert.Equal(1, SavedBonus().bullet_count);
    }

    [Fact]
    public void GetCurrentBonus_FileOfAnotherClass_IsKeptAsideAndTheBonusIsZero()
    {
        var path = install.File(PlayerGlobalState.filename);
        // A well-formed file with the wrong record class, so it is the class that gets it refused,
        // not broken bytes.
        SavedState.SaveA(PlayerGlobalState.filename, new CoinsNumber(3));
        SavedState.Flush();
        var before = File.ReadAllBytes(path);

        Records.AssertSame(new PlayerCharacteristics(), install.Game.PlayerGlobalState.GetCurrentBonus());
        // The getter saves a zero record in place of the file it moved aside; that must be on disk
        // before the files are compared.
        SavedState.Flush();

        Assert.Equal(before, File.ReadAllBytes(path + ".damaged"));
        Assert.NotNull(SavedState.Read<PlayerCharacteristics>(path).Record);
    }

    [Fact]
    public void GetCurrentBonus_DamagedFile_IsKeptAsideSaidInTheLogAndStartsAfresh()
    {
        var path = install.File(PlayerGlobalState.filename);
        SavedState.SaveA(PlayerGlobalState.filename, new PlayerCharacteristics { damage = 4 });
        SavedState.Flush();
        // Without its last nine bytes the file begins correctly but ends too soon.
        var damaged = File.ReadAllBytes(path)[..^9];
        File.WriteAllBytes(path, damaged);
        using var log = Engine.Log.Capture();

        Records.AssertSame(new PlayerCharacteristics(), install.Game.PlayerGlobalState.GetCurrentBonus());

        Assert.Equal(damaged, File.ReadAllBytes(path + ".damaged"));
        Assert.Single(log.Lines, l => l.Contains(PlayerGlobalState.filename, StringComparison.Ordinal) && l.Contains(".damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void GetCurrentBonus_FileDeletedAfterLoading_KeepsTheBonusUntilTheNextSaveRewritesIt()
    {
        install.Game.PlayerGlobalState.ChangePlane("SimplePlane", new PlayerCharacteristics { vertical_speed = 2 });
        // The file is deleted from under the game, so the save must be on disk before that happens.
        SavedState.Flush();
        // Makes the next getter read the file, so the record below is a loaded one and not the
        // caller's.
        install.Game.PlayerGlobalState.Reset();
        var loaded = install.Game.PlayerGlobalState.GetCurrentBonus();
        File.Delete(install.File(PlayerGlobalState.filename));

        Assert.Same(loaded, install.Game.PlayerGlobalState.GetCurrentBonus());
        Assert.False(File.Exists(install.File(PlayerGlobalState.filename)));
        // The values are the same as before, yet the save must still write: skipping an unchanged
        // record would leave no file.
        install.Game.PlayerGlobalState.ChangePlane("SimplePlane", loaded);
        Assert.Equal(2, SavedBonus().vertical_speed);
    }

    [Fact]
    public void ShowCurrentBonus_LogsEachLabelThenItsValue()
    {
        install.Game.PlayerGlobalState.ChangePlane("SimplePlane", new PlayerCharacteristics
        {
            max_health = 50,
            horizontal_speed = 1.5f,
            vertical_speed = 2,
            damage = 5,
            bullet_count = 1,
            reload_time = 0.1f,
            bullet_lifetime = 0.25f,
        });
        // Captured only now, so that nothing logged by ChangePlane can enter the exact list below.
        using var log = Log.Capture();

        install.Game.PlayerGlobalState.ShowCurrentBonus();

        Assert.Equal(
        [
            "max_health:", "50", "horizotal_speed:", "1.5", "vertical_speed:", "2", "damage:", "5",
            "bullet_count:", "1", "reload_time:", "0.1", "bullet_lifetime:", "0.25",
        ], log.Lines);
    }
}
