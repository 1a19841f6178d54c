using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Game.Tests.Economy;

[Collection(GameStateCollection.Name)]
public sealed class PurchasesTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    PurchaseData OnDisk()
    {
        SavedState.Flush();
        return SavedState.Read<PurchaseData>(fresh.File(PurchasesManager.filename)).Record!;
    }

    [Fact]
    public void GetCurrentItem_FirstStart_WritesTheStartRecordAndAnswersZero()
    {
        Assert.Equal(0, PurchasesManager.GetCurrentItem());

        var saved = OnDisk();
        Assert.Equal(0, saved.current);
        Assert.Equal(PurchaseData.Capacity, saved.bought.Length);
        Assert.DoesNotContain(true, saved.bought);
    }

    [Fact]
    public void BuyAndEquip_AcrossARestart_AreReadBackFromTheFile()
    {
        PurchasesManager.BuyItem(5);
        PurchasesManager.SetCurrentItem(5);
        fresh.Restart();

        Assert.False(PurchasesManager.IsBought(5));
        Assert.Equal(5, PurchasesManager.GetCurrentItem());
        Assert.True(PurchasesManager.IsBought(5));
        Assert.False(PurchasesManager.IsBought(6));
        Assert.Equal(5, OnDisk().current);
    }

    [Theory]
    [InlineData(0, "player_plane")]
    [InlineData(5, "plane_phantom")]
    [InlineData(6, "plane_titan")]
    public void LevelPlane_EquippedPlane_FliesItsSpriteAndBankFrames(int plane, string sprite)
    {
        PurchasesManager.SetCurrentItem(plane);
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load("Level_1");
        h.Step();

        var player = h.Scene.FindWithTag("player")!;
        Assert.Equal(sprite + "_bank_0", player.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal([-2, -1, 0, 1, 2], player.GetComponent<Animator>()!.frames.Select(f => int.Parse(f[(sprite.Length + "_bank_".Length)..])));
        Assert.All(player.GetComponent<Animator>()!.frames, f => Assert.StartsWith(sprite + "_bank_", f));
    }

    [Fact]
    public void Content_EnemiesAndRivals_NeverWearAPlayerPlane()
    {
        using var h = new SceneHarness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var look = h.Host.Templates.Get("PlayerPlane").Prefab.GetComponent<PlayerInitializer>()!;
        var players = look.sprites.Concat(look.controllers.SelectMany(c => c)).ToHashSet();
        Assert.Equal(PurchasesManager.PlaneNames.Count, look.sprites.Length);
        Assert.Equal(PurchasesManager.PlaneNames.Count, look.controllers.Length);

        foreach (var name in loader.TemplateFiles.Keys)
        {
            var prefab = h.Host.Templates.Get(name).Prefab;
            if (prefab.Tag != "enemy") continue;
            var worn = prefab.GetComponentsInChildren<SpriteRenderer>().Select(r => r.sprite)
                .Concat(prefab.GetComponentsInChildren<Animator>().SelectMany(a => a.frames));
            Assert.DoesNotContain(worn, s => s != null && players.Contains(s));
        }
    }
}
