/*
 * Checks that the nickname, picture and plane a player chooses are stored, survive a restart and
 * appear on the profile and title screens. Most tests load the shipped scenes through Open;
 * NicknameText gets a small scene of its own. The FreshInstall field holds the stored data across
 * several harnesses, and its Restart stands between saving and reading back, so that what is read
 * comes from storage and not from memory.
 */
using System.Numerics;
using Updraft.Engine.Hosting;
using Updraft.Engine.Input;
using Updraft.Engine.Persistence;
using Updraft.Engine.Ui;
using Updraft.Game.Economy;
using Updraft.Game.Tests.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The profile screen as it ships, and the title screen that shows what it keeps.</summary>
public sealed class ProfileTests : IDisposable
{
    readonly FreshInstall fresh = new();

    public void Dispose() => fresh.Dispose();

    /// <summary>
    /// Installs the game before loading the scene, then steps one frame so the scene's components
    /// have run. The caller disposes the harness.
    /// </summary>
    SceneHarness Open(string scene)
    {
        var h = fresh.Harness();
        UpdraftGame.Install(h.Host, new GameConfig());
        h.Load(scene);
        h.Step();
        return h;
    }

    static InputField Field(SceneHarness h) => h.Find("NicknameInput").GetComponent<InputField>()!;

    [Fact]
    public void GetName_FreshInstall_IsUserAndWritesTheDefaultProfile()
    {
        Assert.Equal("user", fresh.Game.PlayerProfileSystem.GetName());

        // Flush makes sure that a pending save has reached the file before it is read back
        // directly.
        SavedState.Flush();
        var saved = SavedState.Read<PlayerProfile>(fresh.File(PlayerProfileSystem.filename)).Record!;
        Assert.Equal(("user", 0, 100), (saved.player_name, saved.picture_number, saved.other_information.Length));
    }

    /// <summary>
    /// The last row types 20 letters and keeps the first 16, A to P, so the length limit applies to
    /// what is stored as well as to what is shown.
    /// </summary>
    [Theory]
    [InlineData("Maverick", false, "Maverick", "Maverick")]
    [InlineData("Maverick", true, "Maverick", "Maverick")]
    // A blank nickname is kept as typed, and shown as a name a label can hold.
    [InlineData("", false, "", "Pilot")]
    [InlineData("   ", false, "   ", "Pilot")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", true, "ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP")]
    public void SaveNickname_TypedOnTheProfileScreen_ShowsOnTheTitleScreenAndAfterARestart(string typed, bool enter, string kept, string shown)
    {
        using (var h = Open("Profile"))
        {
            Assert.Equal("user", Field(h).text);
            // The tap gives the field the focus, without which the key presses would not reach it.
            // Four backspaces then remove the default "user", so the typed text replaces it and is
            // not added to it.
            h.Tap("NicknameInput");
            for (var i = 0; i < "user".Length; i++) h.Tap(Key.Backspace);
            h.Input.Type(typed);
            h.Step();
            if (enter) h.Tap(Key.Enter);
            else h.Click("SaveButton");
            Assert.Equal(kept, Field(h).text);
            Assert.Equal(kept, fresh.Game.PlayerProfileSystem.GetName());
        }
        // The first harness is already disposed here, so the title screen can get the name just
        // from what was saved.
        fresh.Restart();
        using (var h = Open("MainMenu"))
            Assert.Equal(shown, h.Find("Canvas/Nickname").GetComponent<Text>()!.text);
    }

    [Fact]
    public void NicknameText_WithBothLabels_ShowsTheNicknameInBoth()
    {
        fresh.Game.PlayerProfileSystem.SetNewName("Ace");
        using var h = fresh.Harness();
        NicknameText label = null!;
        Text shadow = null!;
        h.Build(s =>
        {
            var o = s.CreateObject("Label");
            o.AddComponent<Text>();
            shadow = s.CreateObject("Shadow").AddComponent<Text>();
            label = o.AddComponent<NicknameText>();
            label.tmpro = shadow;
        });
        h.Step();

        Assert.Equal(("Ace", "Ace"), (label.text!.text, shadow.text));
    }

    [Fact]
    public void SaveProfilePicture_ChoosingTwo_ShowsOnlyItsHighlightScalesItsFrameAndReopensSo()
    {
        // The first pass clicks picture 2. The second clicks nothing after the restart, so the
        // same checks then prove that the choice was stored and that the screen reopens with it.
        for (var pass = 0; pass < 2; pass++)
        {
            using var h = Open("Profile");
            if (pass == 0) h.Click("Frame_2/Picture");
            var chooser = h.Scene.FindObjectOfType<PictureChooser>()!;

            Assert.Equal(2, fresh.Game.PlayerProfileSystem.GetPictureNumber());
            for (var i = 0; i < chooser.choose_images.Length; i++)
            {
                Assert.Equal(i == 2, chooser.choose_images[i].ActiveSelf);
                // Each entry of choose_images is a highlight inside its frame, and it is the
                // parent frame that grows by a tenth when chosen.
                Assert.Equal(i == 2 ? new Vector3(1.1f, 1.1f, 1) : Vector3.One, chooser.choose_images[i].Parent!.Transform.LocalScale);
            }
            fresh.Restart();
        }
    }

    [Fact]
    public void ProfileScreen_Pictures_HasAtLeastSixDistinctPortraitsInTheGrid()
    {
        using var h = Open("Profile");
        var catalogue = h.Scene.FindObjectOfType<PicturesInformation>()!.pictures;
        var grid = h.Scene.FindObjectOfType<ProfilePicturesImageInitializer>()!.images.Select(i => i.sprite).ToArray();

        Assert.True(catalogue.Length >= 6);
        // Compares order as well as content: the picture number is an index, so the grid and the
        // catalogue must agree place by place.
        Assert.Equal(catalogue, grid);
        Assert.Equal(catalogue.Length, catalogue.Distinct().Count());
    }

    /// <summary>
    /// Picture 3 and plane 5 are in range and shown as stored. Picture 42 and plane 99 are not, and
    /// must fall back to the first picture and to "player_plane".
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(42, 99)]
    public void TitleScreen_StoredPictureAndPlane_ShowsThemOrTheFirstWhenOutOfRange(int picture, int plane)
    {
        fresh.Game.PlayerProfileSystem.SetNewPicture(picture);
        fresh.Game.PurchasesManager.SetCurrentItem(plane);
        using var h = Open("MainMenu");

        var pictures = h.Scene.FindObjectOfType<PicturesInformation>()!.pictures;
        Assert.Equal(picture < pictures.Length ? pictures[picture] : pictures[0], h.Find("Canvas/Pilot").GetComponent<Image>()!.sprite);
        Assert.Equal(plane < 7 ? "plane_phantom" : "player_plane", h.Find("Canvas/Plane").GetComponent<Image>()!.sprite);
        // The fallback must come without an exception, which the harness would write to its log
        // while the scene carried on.
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Exception in", StringComparison.Ordinal));
    }
}
