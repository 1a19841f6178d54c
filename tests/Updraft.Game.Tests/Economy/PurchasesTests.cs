/*
 * Covers which planes are bought and which is equipped, from the saved file to the sprites seen in
 * a level. The first tests work on PurchasesManager alone and put its file through a restart,
 * damage and a lock; OnDisk shows what was really written. The later ones load game content or a
 * small scene to check that the equipped number picks the right sprites. GetCurrentItem matters to
 * the order of calls, since it is the query that brings the file's contents in after a restart.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Economy;

public sealed class PurchasesTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// Writes out pending saves, then reads the file past the manager, so the answer does not come
    /// from the manager's memory.
    /// </summary>
    PurchaseData OnDisk()
    {
        SavedState.Flush();
        return SavedState.Read<PurchaseData>(fresh.File(PurchasesManager.filename)).Record!;
    }

    [Fact]
    public void GetCurrentItem_FirstStart_WritesTheStartRecordAndAnswersZero()
    {
        Assert.Equal(0, fresh.Game.PurchasesManager.GetCurrentItem());

        var saved = OnDisk();
        Assert.Equal(0, saved.current);
        Assert.Equal(PurchaseData.Capacity, saved.bought.Length);
        Assert.DoesNotContain(true, saved.bought);
    }

    [Fact]
    public void BuyAndEquip_AcrossARestart_AreReadBackFromTheFile()
    {
        fresh.Game.PurchasesManager.BuyItem(5);
        fresh.Game.PurchasesManager.SetCurrentItem(5);
        fresh.Restart();

        // After a restart IsBought knows nothing until GetCurrentItem has read the file, so the
        // same question is asked on both sides of that call.
        Assert.False(fresh.Game.PurchasesManager.IsBought(5));
        Assert.Equal(5, fresh.Game.PurchasesManager.GetCurrentItem());
        Assert.True(fresh.Game.PurchasesManager.IsBought(5));
        Assert.False(fresh.Game.PurchasesManager.IsBought(6));
        Assert.Equal(5, OnDisk().current);
    }

    /// <summary>
    /// The first case is bytes that form no record at all, the second a valid record of the wrong
    /// type.
    /// </summary>
    public static TheoryData<byte[]> Unusable => new()
    {
        { [0x00, 0x01, 0x02, 0xff, 0x10] },
        { NrbfWriter.Write(new CoinsNumber(7)) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void GetCurrentItem_FileDamagedOrAnotherRecord_KeepsItAsideAndGoesOnWithTheRun(byte[] content)
    {
        fresh.Game.PurchasesManager.BuyItem(5);
        fresh.Game.PurchasesManager.SetCurrentItem(5);
        SavedState.Flush();
        // The file is replaced while the game runs, after the purchase was flushed, so plane 5 is
        // now known only in memory.
        File.WriteAllBytes(fresh.File(PurchasesManager.filename), content);

        Assert.Equal(5, fresh.Game.PurchasesManager.GetCurrentItem());
        // Asked twice because the second query must not set another copy aside. The pattern below
        // would also match a copy with something after .damaged.
        Assert.Equal(5, fresh.Game.PurchasesManager.GetCurrentItem());

        var copy = Assert.Single(Directory.GetFiles(fresh.Path, "*.damaged*"));
        Assert.Equal(content, File.ReadAllBytes(copy));
        // The purchase held in memory is written back over the unusable file.
        Assert.True(OnDisk().bought[5]);
        Assert.Equal(5, OnDisk().current);
    }

    [Fact]
    public void BuyAndEquip_FileLocked_LeaveItAloneAndJoinItOnceItCanBeRead()
    {
        fresh.Game.PurchasesManager.BuyItem(5);
        // Makes the manager forget plane 5, so that it is known only from the file that is about
        // to be locked.
        fresh.Restart();
        var path = fresh.File(PurchasesManager.filename);
        var before = File.ReadAllBytes(path);

        // FileShare.None makes other attempts to open the file fail until the block ends.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // These changes cannot reach the file yet and are kept in memory, where the query
            // below finds them.
            fresh.Game.PurchasesManager.BuyItem(6);
            fresh.Game.PurchasesManager.SetCurrentItem(6);
            Assert.Equal(6, fresh.Game.PurchasesManager.GetCurrentItem());
            SavedState.Flush();
        }
        // A locked file is not a damaged one: it stays byte for byte the same and no copy is set
        // aside.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(fresh.Path, "*.damaged*"));

        // With the lock gone, this query joins plane 5 from the file with plane 6 from memory. The
        // restart after it proves that both were saved.
        Assert.Equal(6, fresh.Game.PurchasesManager.GetCurrentItem());
        fresh.Restart();
        Assert.Equal(6, fresh.Game.PurchasesManager.GetCurrentItem());
        Assert.True(fresh.Game.PurchasesManager.IsBought(5));
        Assert.True(fresh.Game.PurchasesManager.IsBought(6));
    }

    [Theory]
    [InlineData(0, "player_plane")]
    [InlineData(5, "plane_phantom")]
    [InlineData(6, "plane_titan")]
    public void LevelPlane_EquippedPlane_FliesItsSpriteAndBankFrames(int plane, string sprite)
    {
        fresh.Game.PurchasesManager.SetCurrentItem(plane);
        using var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("Level_1");
        h.Step();

        var player = h.Scene.FindWithTag("player")!;
        Assert.Equal(sprite + "_bank_0", player.GetComponent<SpriteRenderer>()!.sprite);
        // Cuts the sprite name and _bank_ off each frame name and reads the rest as a number, so
        // plane_titan_bank_-2 gives -2. The frames must run from -2 to 2 in that order, with 0 as
        // the sprite shown at first.
        Assert.Equal([-2, -1, 0, 1, 2], player.GetComponent<Animator>()!.frames.Select(f => int.Parse(f[(sprite.Length + "_bank_".Length)..])));
        Assert.All(player.GetComponent<Animator>()!.frames, f => Assert.StartsWith(sprite + "_bank_", f));
    }

    [Fact]
    public void PlaneSprites_SecondInScene_RemovesItselfAndTheFirstLeavesWithItsScene()
    {
        using var h = fresh.Harness();
        PlaneSprites first = null!, second = null!;
        h.Build(s =>
        {
            first = s.CreateObject("A").AddComponent<PlaneSprites>();
            first.sprites = ["a0", "a1"];
            second = s.CreateObject("B").AddComponent<PlaneSprites>();
            second.sprites = ["b0", "b1"];
        });
        h.Step();

        Assert.True(h.LogContains("instance already exists, destroying object"));
        Assert.True(second.IsDestroyed);
        // The answer a1 and not b1 shows that the first instance stayed in charge. An index past
        // the end of its two sprites gives null.
        Assert.Equal("a1", PlaneSprites.GetSprite(GameState.Of(h.Host), 1));
        Assert.Null(PlaneSprites.GetSprite(GameState.Of(h.Host), 2));

        // Building another scene ends the old one, and the instance must go with it, or lookups
        // would still return its sprites.
        h.Build(_ => { }, "Empty");
        Assert.Null(GameState.Of(h.Host).Instance<PlaneSprites>());
        Assert.Null(PlaneSprites.GetSprite(GameState.Of(h.Host), 0));
    }

    [Fact]
    public void Content_EnemiesAndRivals_NeverWearAPlayerPlane()
    {
        using var h = fresh.Harness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var look = h.Host.Templates.Get("PlayerPlane").Prefab.GetComponent<PlayerInitializer>()!;
        // Joins the still sprites and all bank frames of the player's planes into one set for the
        // comparison below.
        var players = look.sprites.Concat(look.controllers.SelectMany(c => c)).ToHashSet();
        // Both arrays need one entry for each plane name, since a plane's number selects from
        // them.
        Assert.Equal(PurchasesManager.PlaneNames.Count, look.sprites.Length);
        Assert.Equal(PurchasesManager.PlaneNames.Count, look.controllers.Length);

        foreach (var name in loader.TemplateFiles.Keys)
        {
            var prefab = h.Host.Templates.Get(name).Prefab;
            if (prefab.Tag != "enemy") continue;
            // Sprites and animation frames are taken from the children too, because an enemy may
            // wear its look on a part below the tagged root.
            var worn = prefab.GetComponentsInChildren<SpriteRenderer>().Select(r => r.sprite)
                .Concat(prefab.GetComponentsInChildren<Animator>().SelectMany(a => a.frames));
            Assert.DoesNotContain(worn, s => s != null && players.Contains(s));
        }
    }
}
