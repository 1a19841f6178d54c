using System.Globalization;
using Updraft.Engine.Content;

namespace Updraft.Game.Levels;

/// <summary>
/// Composes each level's groups from the table of kinds (<see cref="LevelTypes"/>) and the level's own
/// recipe, level by level through the catalogue:
/// <list type="bullet">
/// <item>every pick-up, helper and ambience from its first level on;</item>
/// <item>of the kinds that fight, those that must be there (the ones marked "always", the ones that came
/// in the last <see cref="LevelTypes.Recent"/> levels, and the ones the level's own groups hold), then, up to the level's variety, the ones that have
/// been away longest (the earlier first met before the later), so the mix rotates and nothing stays away for
/// long;</item>
/// <item>each in the number the table gives at that level, the kinds that fight scaled by the level's
/// <see cref="LevelRecipe.Mix"/>;</item>
/// <item>then the level's own groups: one of a listed kind takes that kind's place (and keeps the table's
/// placement and stretch unless it gives its own), a count of 0 leaves the kind out, and any other is added.</item>
/// </list>
/// The kind a level brings for the first time comes first, so its card is the first shown.
/// </summary>
public static class LevelMix
{
    const string Prefix = "Level_";

    /// <summary>The catalogue number of a level scene ("Level_7" gives 7), or null for another scene.</summary>
    public static int? Number(string name) =>
        name.StartsWith(Prefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : null;

    /// <summary>Sets <see cref="LevelRecipe.Groups"/> of every recipe; levels of the catalogue in order, others from their own groups.</summary>
    public static void Compose(LevelTypes? table, IEnumerable<LevelRecipe> recipes, Action<LevelRecipe, ContentException>? failed = null)
    {
        var all = recipes.ToList();
        var lastHeld = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var recipe in all.Where(r => Number(r.Name) == null || table == null)) recipe.Groups = Own(recipe, table);
        if (table == null) return;
        foreach (var recipe in all.Where(r => Number(r.Name) != null).OrderBy(r => Number(r.Name)))
        {
            try
            {
                recipe.Groups = Compose(table, recipe, Number(recipe.Name)!.Value, lastHeld);
            }
            catch (ContentException e) when (failed != null)
            {
                failed(recipe, e);
            }
        }
    }

    static List<EnemyGroup> Compose(LevelTypes table, LevelRecipe recipe, int level, Dictionary<string, int> lastHeld)
    {
        var met = table.Types.Concat(table.Ambience).Where(k => k.Debut <= level).ToList();
        var fighters = met.Where(k => k.Fights).ToList();
        // A kind the level's own groups hold is one of its kinds, like one that must be there.
        var owned = recipe.Enemies.Where(g => g.Count > 0).Select(g => g.Template.TrimStart('@')).ToHashSet(StringComparer.Ordinal);
        var must = fighters.Where(k => k.Always || level - k.Debut <= table.Recent || owned.Contains(k.Template)).ToList();
        var room = Math.Max(0, table.VarietyAt(level) - must.Count);
        var rotated = fighters.Except(must)
            .OrderBy(k => lastHeld.GetValueOrDefault(k.Template, k.Debut))
            .ThenBy(k => k.Debut)
            .Take(room);
        var held = must.Concat(rotated).ToHashSet();
        foreach (var k in held) lastHeld[k.Template] = level;

        var groups = new List<EnemyGroup>();
        // The kind that comes in here first, then the table's order.
        foreach (var kind in met.OrderBy(k => k.Debut == level ? 0 : 1))
        {
            if (kind.Fights && !held.Contains(kind)) continue;
            var count = kind.CountAt(table, level) * (kind.Fights && kind.Debut != level ? recipe.Mix : 1);
            if (!(count > 0)) continue;
            var n = Math.Max(1, (int)MathF.Round(count, MidpointRounding.AwayFromZero));
            groups.Add(new EnemyGroup { Template = kind.Template, Count = n, Placement = kind.Placement, From = kind.From, To = kind.To });
        }
        for (var k = 0; k < recipe.Enemies.Count; k++)
        {
            var own = recipe.Enemies[k];
            var kind = table.FindAny(own.Template);
            var resolved = own.Resolved(kind);
            if (!(resolved.From < resolved.To))
                throw new ContentException(recipe.File, $"enemies[{k}]", $"from {resolved.From} is not below to {resolved.To} (the kind's own stretch fills what the group leaves out)");
            var i = kind == null ? -1 : groups.FindIndex(g => g.Template == kind.Template);
            if (i >= 0 && own.Count == 0) groups.RemoveAt(i);
            else if (i >= 0) groups[i] = resolved;
            else if (own.Count > 0) groups.Add(resolved);
        }
        var total = groups.Sum(g => (long)g.Count);
        if (total > LevelRecipe.MaxObjects)
            throw new ContentException(recipe.File, "mix", $"the level would hold {total} objects; at most {LevelRecipe.MaxObjects}");
        return groups;
    }

    static List<EnemyGroup> Own(LevelRecipe recipe, LevelTypes? table) =>
        recipe.Enemies.Select(g => g.Resolved(table?.FindAny(g.Template))).ToList();
}
