using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;
using Updraft.Game.Levels;
using Updraft.Game.Progression;

namespace Updraft.Game.Endless;

/// <summary>
/// Registers the scene "Endless Mode": the level frame every level shares, then
/// <c>Content/endless/Endless Mode.json</c>, which holds the first section; the sections after it are
/// spawned as the plane climbs. Its best score is kept under the scene's name like any level's.
/// </summary>
public static class EndlessLevel
{
    public const string FolderName = "endless";
    public const string SceneName = ScoresController.EndlessLevel;

    public static void Install(GameHost host, ContentLoader loader, string contentDirectory)
    {
        var file = Path.Combine(contentDirectory, FolderName, SceneName + ".json");
        var frameFile = Path.Combine(contentDirectory, LevelLibrary.FolderName, LevelLibrary.FrameFile);
        if (!File.Exists(file) || !File.Exists(frameFile)) return;
        var frame = Read(frameFile);
        var scene = Read(file);
        host.Scenes.Register(SceneName, s =>
        {
            loader.BuildScene(s, frame, frameFile);
            loader.BuildScene(s, scene, file);
        });
    }

    static string Read(string file)
    {
        try
        {
            return RegularFile.ReadAllText(file, RegularFile.MaxContentBytes);
        }
        catch (IOException e)
        {
            throw new ContentException(file, "file", e.Message, e);
        }
    }
}
