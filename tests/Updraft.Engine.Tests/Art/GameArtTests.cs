/*
 * Loads the sprite folder of the game project and checks that the drawn pictures agree with the
 * JSON that declares them. The tests read one shared library, loaded on first use, so they must
 * not change it. ContentFolder finds the content by climbing from the test binaries to the folder
 * that holds the solution file; the sound and music tests call it too. Further checks cover frame
 * order, the turret's rotation, the names the game needs, and a contact sheet written as PNG and
 * decoded again.
 */
using Updraft.Engine.Rendering.Art;
using Xunit.Abstractions;

namespace Updraft.Engine.Tests.Art;

/// <summary>The game's own sprite set: it must load whole, and a developer can look at it.</summary>
public sealed class GameArtTests(ITestOutputHelper output)
{
    internal static string ContentFolder(string kind)
    {
        // dir turns null once the climb passes the root of the drive, which ends the loop and
        // leads to the exception below instead of a path that does not exist.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("test is not running inside the repository");
        return Path.Combine(dir.FullName, "src", "Updraft.Game", "Content", kind);
    }

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; a load that throws is
    /// remembered by Lazy and thrown again to the next test that asks.
    /// </summary>
    static readonly Lazy<SpriteLibrary> library = new(() => SpriteLibrary.Load(ContentFolder("art")));

    [Fact]
    public void Load_GameArt_DrawsEveryFrameAtItsDeclaredSizeAndNoneBlank()
    {
        var folder = ContentFolder("art");
        // The JSON is parsed here a second time, apart from the library, so that the declared
        // sizes come from the files and not from what was loaded.
        var descriptions = Directory.GetFiles(folder, "*.json")
            .SelectMany(f => SpriteDescriptionReader.Parse(File.ReadAllText(f), Path.GetFileName(f))).ToList();
        var library = GameArtTests.library.Value;

        foreach (var d in descriptions)
        {
            foreach (var frame in d.Frames)
            {
                var art = library.Get(frame.Name);
                Assert.Equal((d.Width, d.Height), (art.Image.Width, art.Image.Height));
                Assert.Equal(d.WorldSize, art.WorldSize);
                // Pixels hold four bytes each with alpha last, at indices 3, 7, 11 and so on; one
                // value above zero is enough.
                Assert.True(art.Image.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{frame.Name} is blank");
            }
        }
        // What the backend uploads: every name once, the animation's own name standing in for its default frame.
        var all = library.All().ToList();
        Assert.Equal(library.Names.Count, all.Select(s => s.Name).Distinct().Count());
        Assert.All(all, s => Assert.Equal(s.Width * s.Height * 4, s.Rgba.Length));
    }

    [Theory]
    [InlineData("player_plane", "player_plane_bank_-2,player_plane_bank_-1,player_plane_bank_0,player_plane_bank_1,player_plane_bank_2")]
    [InlineData("enemy_plane", "enemy_plane_bank_-2,enemy_plane_bank_-1,enemy_plane_bank_0,enemy_plane_bank_1,enemy_plane_bank_2")]
    [InlineData("explosion", "explosion_0,explosion_1,explosion_2,explosion_3,explosion_4,explosion_5")]
    public void GetFrames_Animation_ListsItsFramesInOrder(string name, string frames)
    {
        Assert.Equal(frames.Split(','), library.Value.GetFrames(name));
    }

    [Fact]
    public void GetFrames_Turret_HasSixtyFourHeadingsClockwiseFromUp()
    {
        var frames = library.Value.GetFrames("turret");

        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"turret_{i}"), frames);
        // The left barrel's muzzle, beyond the edge of the pad, turns with the heading: drawn in that
        // frame, only the pad's faint shadow in the opposite one.
        foreach (int k in new[] { 0, 16, 32, 48 })
        {
            // 64 headings share 360 degrees, 5.625 each, so k = 0, 16, 32 and 48 are the quarter
            // turns.
            double a = k * 5.625 * Math.PI / 180;
            double dx = -7, dy = -59; // from the centre, heading up
            // Turns the offset clockwise about the centre (64, 64), with y growing downwards: k =
            // 0 gives (57, 5), k = 16 gives (123, 57).
            int x = (int)Math.Round(64 + dx * Math.Cos(a) - dy * Math.Sin(a));
            int y = (int)Math.Round(64 + dx * Math.Sin(a) + dy * Math.Cos(a));
            Assert.True(library.Value.Get($"turret_{k}").Image.GetPixel(x, y).A > 200, $"turret_{k} has no muzzle at ({x}, {y})");
            // Half a turn is 32 headings; the remainder wraps k = 48 round to frame 16.
            Assert.True(library.Value.Get($"turret_{(k + 32) % 64}").Image.GetPixel(x, y).A < 100, $"turret_{(k + 32) % 64} has a muzzle at ({x}, {y})");
        }
    }

    [Fact]
    public void Load_GameArt_HasThePicturesTheContentNames()
    {
        string[] needed =
        [
            "player_plane", "enemy_plane", "turret", "bullet_player", "bullet_enemy", "bullet_blaster", "coin", "star",
            "terrain_ground", "terrain_edge", "terrain_water", "finish_line", "explosion",
            "hud_fire_button", "hud_pause_button", "hud_skill_button", "hud_joystick_base", "hud_joystick_knob",
            "hud_health_bg", "hud_health_fill", "hud_star_full", "hud_star_empty", "hud_coin_icon", "ui_button", "ui_panel",
            "pickup_first_aid", "pickup_speed_up", "pickup_slow_down", "pickup_camera", "pickup_blaster", "pickup_double_score", "pickup_random",
            "helicopter", "bird", "hurricane", "ship", "bomb", "bomb_signal", "cannon", "cannon_shell", "target_marker",
            "soldier", "laser_ship", "laser_beam", "tower", "harpoon", "rope", "rocket", "hud_radar", "hud_radar_dot", "hud_radar_arrow",
        ];

        // Gathers the absent names first, so that one failure reports them together.
        var missing = needed.Where(n => !library.Value.TryGet(n, out _)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        // Panels and buttons are stretched as nine slices; their corners must keep their size.
        Assert.All(new[] { "ui_panel", "ui_button" }, n => Assert.True(library.Value.Get(n).Border.X > 0, $"{n} declares no border"));
    }

    [Fact]
    public void ContactSheet_GameArt_IsWrittenAsAPngThatDecodesToTheSamePixels()
    {
        // Set UPDRAFT_ART_DUMP to a folder to keep the sheet for a look; otherwise it goes to a temporary folder.
        string folder = Environment.GetEnvironmentVariable("UPDRAFT_ART_DUMP") ?? Directory.CreateTempSubdirectory("updraft-art").FullName;
        // A folder given by the variable may not exist yet; for one that does, this call does
        // nothing.
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "sprites.png");
        var sheet = ContactSheet.Compose(library.Value.Pictures.Select(p => p.Image));

        PngWriter.Write(path, sheet);

        output.WriteLine($"contact sheet: {path}");
        var (width, height, rgba) = PngReading.Decode(File.ReadAllBytes(path));
        Assert.Equal((sheet.Width, sheet.Height), (width, height));
        Assert.Equal(sheet.Pixels, rgba);
    }
}
