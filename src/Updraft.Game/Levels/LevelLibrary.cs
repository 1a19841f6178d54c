using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Levels;

/// <summary>
/// Registers one scene per recipe in <c>Content/levels</c> ("Level_1" … "Level_50"),
/// each built by <see cref="LevelBuilder"/> around the shared frame <c>levels/frame.json</c>, and the
/// table of the kinds of thing they hold, <c>levels/types.json</c>, which the host's services then carry.
/// Recipes are read and checked at start-up, so a broken one stops the game before the menu.
/// </summary>
public static class LevelLibrary
{
    public const string FolderName = "levels";
    public const string FrameFile = "frame.json";

    public static IReadOnlyDictionary<string, LevelRecipe> Install(GameHost host, ContentLoader loader, string content_directory)
    {
        var recipes = new Dictionary<string, LevelRecipe>(StringComparer.Ordinal);
        var dir = Path.Combine(content_directory, FolderName);
        if (!Directory.Exists(dir)) return recipes;
        var frame_file = Path.Combine(dir, FrameFile);
        var frame = Read(frame_file);
        var types_file = Path.Combine(dir, LevelTypes.FileName);
        if (File.Exists(types_file)) host.Services.Set(LevelTypes.Parse(Read(types_file), types_file));
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) is FrameFile or LevelTypes.FileName) continue;
            var recipe = LevelRecipe.Parse(Read(file), file);
            if (!recipes.TryAdd(recipe.Name, recipe))
                throw new ContentException(file, "name", $"the level '{recipe.Name}' has another recipe already");
            host.Scenes.Register(recipe.Name, scene => LevelBuilder.Build(scene, recipe, loader, frame, frame_file));
        }
        return recipes;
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
