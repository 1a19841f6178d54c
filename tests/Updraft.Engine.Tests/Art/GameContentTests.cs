using Updraft.Engine.Rendering.Art;
using Xunit.Abstractions;

namespace Updraft.Engine.Tests.Art;

/// <summary>The game's own sprite set: it must load, and a developer can look at it.</summary>
public sealed class GameContentTests(ITestOutputHelper output)
{
    internal static string ContentFolder(string kind)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Updraft.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("test is not running inside the repository");
        return Path.Combine(dir.FullName, "src", "Updraft.Game", "Content", kind);
    }

    [Fact]
    public void SpriteLibrary_GameArt_LoadsEveryPictureAndWritesAContactSheet()
    {
        var library = SpriteLibrary.Load(ContentFolder("art"));

        Assert.Equal(["player_plane_bank_-2", "player_plane_bank_-1", "player_plane_bank_0", "player_plane_bank_1", "player_plane_bank_2"],
            library.GetFrames("player_plane"));
        foreach (var picture in library.Pictures)
        {
            Assert.True(picture.Image.Pixels.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{picture.Name} is blank");
        }

        // Set UPDRAFT_ART_DUMP to a folder to keep the sheet for a look; otherwise it goes to a temporary folder.
        string folder = Environment.GetEnvironmentVariable("UPDRAFT_ART_DUMP") ?? Directory.CreateTempSubdirectory("updraft-art").FullName;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "sprites.png");
        PngWriter.Write(path, ContactSheet.Compose(library.Pictures.Select(p => p.Image)));
        output.WriteLine($"contact sheet: {path}");
        Assert.True(new FileInfo(path).Length > 0);
    }
}
