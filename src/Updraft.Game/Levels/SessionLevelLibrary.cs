using Updraft.Engine;
using Updraft.Engine.Content;
using Updraft.Engine.Persistence;
using Updraft.Engine.Scenes;
using Updraft.Game.Online;

namespace Updraft.Game.Levels;

/// <summary>
/// Registers the online race scenes ("Level_1_MP" …), one per recipe in <c>Content/sessions</c>, each built around
/// <c>sessions/frame.json</c>. A recipe is written like a level's (<see cref="LevelRecipe"/>); its enemy groups
/// whose template is a shared enemy (an <see cref="Enemy_MP"/>) go under the frame's "Enemies", where the
/// <see cref="Synchronizer"/> numbers them, and the others (rocks) stand loose. Every game builds the same scene
/// from the same seed, so the enemies' numbers agree across the session.
/// </summary>
public static class SessionLevelLibrary
{
    public const string FolderName = "sessions";
    public const string FrameFile = "frame.json";
    public const string EnemiesObject = "Enemies";
    public const string FinishTemplate = "SessionFinish";

    public static IReadOnlyDictionary<string, LevelRecipe> Install(GameHost host, ContentLoader loader, string contentDirectory)
    {
        var recipes = new Dictionary<string, LevelRecipe>(StringComparer.Ordinal);
        var dir = Path.Combine(contentDirectory, FolderName);
        if (!Directory.Exists(dir)) return recipes;
        var frameFile = Path.Combine(dir, FrameFile);
        var frame = RegularFile.ReadAllText(frameFile, RegularFile.MaxContentBytes);
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == FrameFile) continue;
            LevelRecipe recipe;
            try
            {
                recipe = LevelRecipe.Parse(RegularFile.ReadAllText(file, RegularFile.MaxContentBytes), file);
                if (!recipes.TryAdd(recipe.Name, recipe) || host.Scenes.Contains(recipe.Name))
                    throw new ContentException(file, "name", $"the scene '{recipe.Name}' has another recipe already");
            }
            catch (ContentException e)
            {
                LevelLibrary.RegisterBroken(host, Path.GetFileNameWithoutExtension(file), e);
                continue;
            }
            host.Scenes.Register(recipe.Name, scene => Build(scene, recipe, loader, frame, frameFile));
        }
        return recipes;
    }

    static void Build(Scene scene, LevelRecipe recipe, ContentLoader loader, string frameJson, string frameFile)
    {
        loader.BuildScene(scene, frameJson, frameFile);
        var templates = scene.Host.Templates;
        Template Get(string name, string where)
        {
            var bare = name.TrimStart('@');
            if (!templates.Contains(bare)) throw new ContentException(recipe.File, where, $"no template named '{bare}'");
            return templates.Get(bare);
        }
        var enemies = scene.FindIncludingInactive(EnemiesObject)
            ?? throw new ContentException(frameFile, EnemiesObject, $"a race needs an object \"{EnemiesObject}\" to hold its enemies");

        var course = new LevelBuilder.Course(recipe);
        var random = new Random(recipe.Seed);
        LevelBuilder.BuildBanks(scene, course, Get(LevelBuilder.GroundTemplate, "banks"), Get(LevelBuilder.EdgeTemplate, "banks"));
        for (var i = 0; i < recipe.Groups.Count; i++)
        {
            var group = recipe.Groups[i];
            var template = Get(group.Template, $"enemies[{i}].template");
            var shared = template.Prefab.GetComponent<Enemy_MP>() != null;
            var river = group.Place == EnemyPlacement.River ? Get(LevelBuilder.RiverTemplate, $"enemies[{i}].placement") : null;
            LevelBuilder.BuildEnemies(scene, course, random, group, template, river, shared ? enemies.Transform : null);
        }
        LevelBuilder.BuildFinish(scene, course, Get(FinishTemplate, "finish"));
    }
}
