using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;

namespace Updraft.Game.Levels;

/// <summary>
/// Registers one scene per recipe in <c>Content/levels</c> ("Level_1" … "Level_50"),
/// each built by <see cref="LevelBuilder"/> around the shared frame <c>levels/frame.json</c>, and the
/// table of the kinds of thing they hold, <c>levels/types.json</c>, which the host's services then carry.
/// Recipes are read and checked at start-up; a broken one is reported (<see cref="ContentProblems"/>) and its
/// level, opened, fails with the reason, so the rest of the game still plays.
/// </summary>
public static class LevelLibrary
{
    public const string FolderName = "levels";
    public const string FrameFile = "frame.json";

    public static IReadOnlyDictionary<string, LevelRecipe> Install(GameHost host, ContentLoader loader, string contentDirectory)
    {
        var recipes = new Dictionary<string, LevelRecipe>(StringComparer.Ordinal);
        var dir = Path.Combine(contentDirectory, FolderName);
        if (!Directory.Exists(dir)) return recipes;
        var frameFile = Path.Combine(dir, FrameFile);
        var frame = Read(frameFile);
        var typesFile = Path.Combine(dir, LevelTypes.FileName);
        LevelTypes? table = null;
        if (File.Exists(typesFile))
        {
            try
            {
                table = LevelTypes.Parse(Read(typesFile), typesFile);
                host.Services.Set(table);
            }
            catch (ContentException e)
            {
                Report(host, e);
            }
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) is FrameFile or LevelTypes.FileName) continue;
            LevelRecipe recipe;
            try
            {
                recipe = LevelRecipe.Parse(Read(file), file);
                if (!recipes.TryAdd(recipe.Name, recipe))
                    throw new ContentException(file, "name", $"the level '{recipe.Name}' has another recipe already");
            }
            catch (ContentException e)
            {
                RegisterBroken(host, Path.GetFileNameWithoutExtension(file), e);
                continue;
            }
        }
        // The mix is composed through the catalogue in order, so every recipe is read before any is composed.
        LevelMix.Compose(table, recipes.Values, (recipe, e) =>
        {
            recipes.Remove(recipe.Name);
            RegisterBroken(host, recipe.Name, e);
        });
        foreach (var recipe in recipes.Values)
            host.Scenes.Register(recipe.Name, scene => LevelBuilder.Build(scene, recipe, loader, frame, frameFile));
        return recipes;
    }

    static void Report(GameHost host, ContentException e)
    {
        if (host.Services.Get<ContentProblems>() is { } problems) problems.Add(e);
        else throw e;
    }

    /// <summary>
    /// A recipe that cannot be read is reported, and its scene (named after its file, as recipes are) fails with
    /// the same reason when opened (unless a recipe that could be read holds the name).
    /// </summary>
    internal static void RegisterBroken(GameHost host, string name, ContentException e)
    {
        Report(host, e);
        if (!host.Scenes.Contains(name)) host.Scenes.Register(name, _ => throw e);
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
