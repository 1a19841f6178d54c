/*
 * Plays the plane shop's whole path in a real window: coins picked up in flight, a purchase, and
 * the next level flown with the bought plane. One GameHost runs behind one GameWindow, and two
 * local helpers drive it: one advances frames, the other presses a button by its path and lets the
 * scene react. The steps depend on each other, since the coins pay for the plane and the choice in
 * the shop decides the sprite in the level. The last checks read a screenshot, so they cover what
 * is drawn as well as the game's state.
 */
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Economy;
using Xunit.Abstractions;

namespace Updraft.Tests;

/// <summary>The plane shop in a real window: coins earned in flight buy a plane, and the next level flies it.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlaneShopWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-shop");

    public void Dispose()
    {
        // Flushed first, while the directory that the saved state belongs to still exists; the
        // resets then clear static state that would otherwise reach the next test.
        SavedState.Flush();
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        DataDirectory.Reset();
        data.Delete(recursive: true);
    }

    [WindowFact]
    public void EarnBuyAndEquipPlaneFive_NextLevel_FliesPlaneFivesPicture()
    {
        using var host = new GameHost();
        var config = new GameConfig { DataDirectory = data.FullName };
        UpdraftGame.Install(host, config);
        // The coin count and the purchases are static, and the checks below for exactly 500 and
        // then 0 need both to start empty.
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        var sounds = SoundLibrary.FromContent(config.ContentDirectory);
        using var window = GameWindow.Open(host, new WindowOptions { VSync = false, FixedFrameTime = 1f / 60 },
            SpriteLibrary.FromContent(config.ContentDirectory), sounds.All());
        // Makes the camera's screen points pixels of the play area, which the hull check at the
        // end converts to window pixels.
        host.Input.ScreenSize = window.PlayArea.Size;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) window.Frame();
        }
        void Click(string path)
        {
            // A missing object and a missing Button both end in the exception that names the path.
            // The two frames after the press let a scene change happen before the next lookup.
            var button = host.ActiveScene.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {path}");
            Assert.True(button.interactable, $"{path} can be pressed");
            button.Click();
            Frames(2);
        }

        // Earn the price in flight: 500 coins laid in the plane's way.
        host.Scenes.LoadNow("Level_1");
        Frames(2);
        var coin = host.Templates.Get("Coin");
        var trigger = host.ActiveScene.FindWithTag("PlayerTrigger")!;
        // Laid on the plane's own trigger, the coins are touched without any steering; each is
        // worth one, so 500 coins give a count of 500.
        for (var i = 0; i < 500; i++) host.ActiveScene.Instantiate(coin, trigger.Transform.Position);
        Frames(3);
        Assert.Equal(500, SaveCoinsNumberSystem.GetCoinsNumber());

        host.Scenes.LoadNow("MainMenu");
        Frames(2);
        Click("Canvas/ShopButton");
        Assert.Equal("PlaneShop", host.ActiveScene.Name);
        // At the fixed 1/60 s a frame, 66 frames give the shop 1.1 s before the next press.
        Frames(66);
        for (var i = 0; i < 2; i++)
        {
            Click("SwitchLeftButton");
            Frames(66);
        }
        Click("BuyButton_5");
        Click("ChooseButton");
        Frames(40);
        var shopShot = Path.Combine(data.FullName, "shop.png");
        window.Frame(shopShot);
        output.WriteLine($"shop: {shopShot}");
        // Nothing is left of the 500, so the plane was paid for in full and charged once.
        Assert.Equal(0, SaveCoinsNumberSystem.GetCoinsNumber());
        Assert.Equal("0", host.ActiveScene.Find("CoinsTotal")!.GetComponent<Text>()!.text);

        Click("BackButton");
        Click("Canvas/PlayButton");
        Click("Canvas/Buttons/Level_1");
        Assert.Equal("Level_1", host.ActiveScene.Name);
        Frames(10);
        var plane = host.ActiveScene.FindWithTag("player")!;
        Assert.StartsWith("plane_phantom_bank_", plane.GetComponent<SpriteRenderer>()!.sprite);

        var levelShot = Path.Combine(data.FullName, "level.png");
        window.Frame(levelShot);
        output.WriteLine($"level: {levelShot}");
        // The phantom's dark grey hull, where the first plane is bright blue: a point on the fuselage
        // below the cockpit.
        var camera = Camera.Main(host.ActiveScene)!;
        // The position is read right after the screenshot's frame, with no frame in between, so it
        // belongs to the picture being examined.
        var at = window.PlayArea.ToWindow(Vect2(camera.WorldToScreenPoint(plane.Transform.Position + new Vector3(0, -0.2f, 0))));
        var picture = PngPicture.Read(levelShot);
        // Pixels lie row by row from the top left, each packed as 0xRRGGBB. A grey of 60,65,75
        // passes below with b - r = 15; a blue of 40,120,220 fails with 180.
        var rgb = picture.Pixels[(int)at.Y * picture.Width + (int)at.X];
        int r = (int)(rgb >> 16) & 0xff, g = (int)(rgb >> 8) & 0xff, b = (int)rgb & 0xff;
        output.WriteLine($"hull at {at}: {r},{g},{b}");
        Assert.True(b - r < 50 && b < 140, $"the hull is {r},{g},{b}, not the phantom's grey");
        Assert.DoesNotContain(host.ActiveScene.Objects, o => o.Tag == "enemy" && o.GetComponent<SpriteRenderer>()?.sprite?.StartsWith("plane_phantom", StringComparison.Ordinal) == true);
    }

    static Vector2 Vect2(Vector3 v) => new(v.X, v.Y);
}
