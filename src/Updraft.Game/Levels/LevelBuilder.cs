using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Game.Progression;
using Updraft.Game.Ui;

namespace Updraft.Game.Levels;

/// <summary>
/// Turns a <see cref="LevelRecipe"/> into a level scene. The parts every level shares (camera,
/// heads-up display, "CanvasWithJoystick", the plane, the coin counter, the progress store) come
/// from the level frame in content; the builder adds the landscape, the corridor's banks, the coins,
/// the enemies (with a river under each one placed on a river), "StarsController" with its stars and the
/// finish line "Finish", all placed from the recipe's seed,
/// so a level is the same every time it is played.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The straight, wide stretch the plane starts in, so no level opens with a turn or an enemy.</summary>
    public const float StartRunway = 24;
    public const float NarrowestOpening = 3.5f;
    public const float BankThickness = Shore.Thickness;
    /// <summary>Where the banks begin, below the plane's start so the first screen is closed.</summary>
    public const float BanksFrom = -6;
    /// <summary>How far the banks go on past the finish line, under the climb-out.</summary>
    public const float Overrun = 40;
    const float StarInset = 1.3f;
    const float CoinSpacing = 1.6f;
    const int CoinsPerRow = 5;
    const float LampSpread = 3.2f;
    /// <summary>How far in from a bank a group placed to the side stands: clear of the bank, and of a plane flying up the middle.</summary>
    const float SideInset = 1.3f;

    public const string GroundTemplate = "Bank";
    public const string EdgeTemplate = "GroundEdge";
    public const string CoinTemplate = "Coin";
    public const string StarTemplate = "Star";
    public const string FinishTemplate = "FinishLine";
    public const string DefaultLandscape = "Grassland";
    /// <summary>The "New: …" card shown for the kinds of thing the player meets for the first time.</summary>
    public const string CardTemplate = "NewCard";
    /// <summary>The water laid across the corridor under each enemy placed on a river.</summary>
    public const string RiverTemplate = "River";
    /// <summary>How far the water reaches under the banks on either side of the opening.</summary>
    const float RiverUnderBank = 4;

    /// <summary>Fills <paramref name="scene"/>: the frame, then the level's own objects.</summary>
    public static void Build(Scene scene, LevelRecipe recipe, ContentLoader loader, string frameJson, string frameFile)
    {
        loader.BuildScene(scene, frameJson, frameFile);
        var templates = scene.Host.Templates;
        Template Get(string name, string where)
        {
            var bare = name.TrimStart('@');
            if (!templates.Contains(bare))
                throw new ContentException(recipe.File, where, $"no template named '{bare}'");
            return templates.Get(bare);
        }

        var course = new Course(recipe);
        var random = new Random(recipe.Seed);

        var land = Spawn(scene, Get(recipe.Landscape, "landscape"), Vector3.Zero);
        land.Name = "Landscape";
        var look = land.GetComponent<Landscape>()?.Look
            ?? throw new ContentException(recipe.File, "landscape", $"the template '{recipe.Landscape}' has no Landscape");
        BuildBanks(scene, course, Get(GroundTemplate, "banks"), Get(EdgeTemplate, "banks"), look);
        BuildCoins(scene, course, random, recipe.Coins, Get(CoinTemplate, "coins"));
        if (recipe.Stars.Count > 0) BuildStars(scene, course, random, recipe.Stars, Get(StarTemplate, "stars"));
        var groups = recipe.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var where = Where(recipe, group);
            var river = group.Place == EnemyPlacement.River ? Get(RiverTemplate, $"{where}.placement") : null;
            var occurrence = groups.Take(i).Count(g => g.Template.TrimStart('@') == group.Template.TrimStart('@'));
            BuildEnemies(scene, course, GroupRandom(recipe.Seed, group.Template, occurrence), group, Get(group.Template, $"{where}.template"), river);
        }
        BuildFinish(scene, course, Get(FinishTemplate, "finish"));
        BuildCards(scene, recipe, templates.Contains(CardTemplate) ? templates.Get(CardTemplate) : null);
    }

    // A fault in a group is the recipe's when the recipe wrote it, else the table's.
    static string Where(LevelRecipe recipe, EnemyGroup group)
    {
        var own = recipe.Enemies.FindIndex(g => g.Template.TrimStart('@') == group.Template);
        return own >= 0 ? $"enemies[{own}]" : $"the mix from {LevelTypes.FileName}: '{group.Template}'";
    }

    // A card for each kind of thing the level holds, in the order of its groups; the card itself
    // skips those the player has been shown already.
    static void BuildCards(Scene scene, LevelRecipe recipe, Template? template)
    {
        var types = scene.Host.Services.Get<LevelTypes>();
        if (template == null || types == null) return;
        var offered = recipe.Groups.Where(g => g.Count > 0).Select(g => types.Find(g.Template)).OfType<LevelType>().Distinct().ToList();
        if (offered.Count == 0) return;
        var card = Spawn(scene, template, Vector3.Zero);
        card.Name = "NewCard";
        card.GetComponent<NewCard>()?.Offer(offered);
    }

    // The line is drawn across the opening, but its trigger reaches far into both banks: a plane
    // that crosses the finish height cannot slip past it.
    static void PlaceLamp(SceneObject finish, string name, float x)
    {
        var lamp = finish.Find(name);
        if (lamp != null) lamp.Transform.LocalPosition = lamp.Transform.LocalPosition with { X = x };
    }

    internal static void BuildFinish(Scene scene, Course course, Template template)
    {
        var (left, right) = course.Opening(course.Length);
        var finish = Spawn(scene, template, new Vector3((left + right) / 2, course.Length, 0));
        finish.Name = "Finish";
        var box = finish.GetComponent<BoxCollider2D>();
        if (box != null) box.Size = new Vector2(right - left + 2 * BankThickness, Math.Max(box.Size.Y, 1));
        var sprite = finish.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.tiled = true;
            sprite.size = new Vector2(right - left + 2, 0.75f);
        }
        // The warning lamps stand just inside the banks, or a screen's width apart in a wide opening.
        var lampX = Math.Min((right - left) / 2 - 0.6f, LampSpread);
        PlaceLamp(finish, "LampLeft", -lampX);
        PlaceLamp(finish, "LampRight", lampX);
    }

    /// <summary>
    /// Each group draws its places from numbers of its own, from the level's seed, its template and how
    /// many groups of that template come before it: a group made larger or smaller, added, taken away or
    /// moved in the list leaves the others where they were. The same on every machine and every run.
    /// </summary>
    static Random GroupRandom(int seed, string template, int occurrence)
    {
        var hash = 2166136261u;
        foreach (var c in template.TrimStart('@')) hash = (hash ^ c) * 16777619u;
        hash = (hash ^ (uint)seed) * 16777619u;
        hash = (hash ^ (uint)occurrence) * 16777619u;
        return new Random((int)(hash & int.MaxValue));
    }

    internal static SceneObject Spawn(Scene scene, Template template, Vector3 at, Transform? parent = null)
    {
        var o = ObjectCloner.Clone(template.Prefab);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.Position = at;
        return scene.Add(o);
    }

    internal static void BuildBanks(Scene scene, Course course, Template ground, Template edge, Shore.Look look = default)
    {
        var banks = scene.CreateObject("Banks");
        Shore.Lay((template, at, parent) => Spawn(scene, template, parent.TransformPoint(at), parent),
            banks.Transform, ground, edge, course.Opening, BanksFrom, course.Length + Overrun, look: look);
    }

    static void BuildCoins(Scene scene, Course course, Random random, int count, Template coin)
    {
        if (count == 0) return;
        var rows = (count + CoinsPerRow - 1) / CoinsPerRow;
        var first = StartRunway + 6;
        var last = course.Length - 12;
        var placed = 0;
        for (var r = 0; r < rows; r++)
        {
            var y0 = rows == 1 ? first : first + (last - first) * r / (rows - 1);
            var (left, right) = course.Opening(y0);
            var half = Math.Max(0, (right - left) / 2 - 2);
            var x = (left + right) / 2 + half * 0.7f * (float)(random.NextDouble() * 2 - 1);
            for (var k = 0; k < CoinsPerRow && placed < count; k++, placed++)
                Spawn(scene, coin, new Vector3(x, y0 + k * CoinSpacing, 0)).Name = "Coin";
        }
    }

    // Stars sit close to a bank: taking one means flying near the ground.
    static void BuildStars(Scene scene, Course course, Random random, List<float> at, Template star)
    {
        var controller = scene.CreateObject("StarsController");
        controller.AddComponent<StarsController>();
        for (var i = 0; i < at.Count; i++)
        {
            var y = course.Length * at[i];
            var (left, right) = course.Opening(y);
            var x = random.Next(2) == 0 ? left + StarInset : right - StarInset;
            Spawn(scene, star, new Vector3(x, y, 0), controller.Transform).Name = "Star_" + (i + 1);
        }
    }

    internal static void BuildEnemies(Scene scene, Course course, Random random, EnemyGroup group, Template template, Template? river, Transform? parent = null)
    {
        for (var i = 0; i < group.Count; i++)
        {
            // Spread evenly over the stretch, each jittered inside its own slot.
            var slot = (group.End - group.Start) / Math.Max(1, group.Count);
            var f = group.Start + slot * (i + (float)random.NextDouble());
            var y = Math.Max(StartRunway + 10, course.Length * f);
            var (left, right) = course.Opening(y);
            float x;
            if (group.Place == EnemyPlacement.River)
            {
                x = (left + right) / 2;
                LayRiver(scene, river!, new Vector3(x, y, 0), right - left);
            }
            else if (group.Place == EnemyPlacement.Bank)
                x = random.Next(2) == 0 ? left + 0.8f : right - 0.8f;
            else if (group.Place == EnemyPlacement.Shore)
                x = random.Next(2) == 0 ? left : right;
            else if (group.Place == EnemyPlacement.Centre)
                x = (left + right) / 2;
            else if (group.Place == EnemyPlacement.Side)
                x = random.Next(2) == 0 ? left + SideInset : right - SideInset;
            else
            {
                // Clear of the banks by up to 2 units, less where the corridor is narrow.
                var margin = Math.Min(2, (right - left) * 0.3f);
                x = left + margin + (right - left - 2 * margin) * (float)random.NextDouble();
            }
            Spawn(scene, template, new Vector3(x, y, 0), parent);
        }
    }

    // The water runs on under both banks, which are drawn over it.
    static void LayRiver(Scene scene, Template river, Vector3 at, float opening)
    {
        var water = Spawn(scene, river, at);
        water.Name = "River";
        var sprite = water.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.size = new Vector2(opening + 2 * RiverUnderBank, sprite.size.Y > 0 ? sprite.size.Y : 2);
    }

    /// <summary>The corridor's geometry: its centre line and width at every height, from the recipe and its seed.</summary>
    public sealed class Course
    {
        readonly CorridorShape shape;
        readonly float phaseA, phaseB, phaseW;

        public Course(LevelRecipe recipe)
        {
            shape = recipe.Corridor;
            Length = recipe.Length;
            var r = new Random(recipe.Seed ^ 0x5f3759df);
            phaseA = (float)(r.NextDouble() * MathF.Tau);
            phaseB = (float)(r.NextDouble() * MathF.Tau);
            phaseW = (float)(r.NextDouble() * MathF.Tau);
        }

        public float Length { get; }

        // The turns ease in after the runway, so the first bend is never a wall in front of the plane.
        float Ease(float y) => Math.Clamp((y - StartRunway) / Math.Max(1, shape.Bend / 2), 0, 1);

        public float Centre(float y)
        {
            if (y <= StartRunway) return 0;
            var a = MathF.Tau * (y - StartRunway) / shape.Bend;
            return shape.Sway * Ease(y) * (0.75f * MathF.Sin(a + phaseA) + 0.25f * MathF.Sin(2.3f * a + phaseB));
        }

        public float Width(float y)
        {
            if (y <= StartRunway) return shape.Width;
            var swing = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (y - StartRunway) / (shape.Bend * 1.7f) + phaseW);
            var w = shape.Narrowest + (shape.Width - shape.Narrowest) * swing;
            return shape.Width + (w - shape.Width) * Ease(y);
        }

        /// <summary>The open corridor at a height: its left and right borders.</summary>
        public (float left, float right) Opening(float y)
        {
            var c = Centre(y);
            var h = Width(y) / 2;
            return (c - h, c + h);
        }
    }
}
