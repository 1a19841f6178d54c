/*
 * Compares the picture names the game uses with those the art library can supply. One test plays
 * scenes and collects the names in use, one checks the tables of plane pictures, and one walks
 * through the templates, which also covers objects that no played scene happens to show. Each test
 * loads the library from the default content directory and installs the game on a fresh harness,
 * so none depends on another.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Persistence;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Economy;
using Updraft.Game.Skills;

namespace Updraft.Tests;

public sealed class SceneArtTests
{
    /// <summary>
    /// The number is a bound to be exceeded: 3 for MainMenu means at least four different pictures.
    /// It keeps a scene that shows almost nothing from passing.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", 3)]
    [InlineData("Level_1", 10)]
    [InlineData("Level_6", 14)]
    // One level of each later band of landscape: desert, snow, night.
    [InlineData("Level_17", 14)]
    [InlineData("Level_30", 14)]
    [InlineData("Level_45", 14)]
    [InlineData("BoostsShop", 8)]
    [InlineData("QuestMenu", 3)]
    [InlineData("PlaneShop", 4)]
    [InlineData("Profile", 10)]
    [InlineData("TreesMenu", 8)]
    [InlineData("Endless Mode", 10)]
    [InlineData("Versus", 6)]
    public void Scene_AfterAFewSecondsOfPlay_UsesOnlyPicturesTheArtHas(string scene, int atLeast)
    {
        var art = SpriteLibrary.FromContent(UpdraftGame.DefaultContentDirectory);
        var data = Directory.CreateTempSubdirectory("updraft-art");
        try
        {
            using var h = new SceneHarness();
            UpdraftGame.Install(h.Host, new GameConfig { Autoplay = true, DataDirectory = data.FullName });
            h.Load(scene);
            var used = new HashSet<string>();
            for (int second = 0; second < 5; second++)
            {
                // The scene is looked at five times, 60 steps apart, and the names add up in the
                // set; a picture that comes and goes between two looks is not counted.
                h.Step(60);
                foreach (var r in h.Scene.FindObjectsOfType<SpriteRenderer>()) if (r.sprite != null) used.Add(r.sprite);
                foreach (var i in h.Scene.FindObjectsOfType<Image>()) if (i.sprite != null) used.Add(i.sprite);
            }

            // Art that is renamed or removed shows as a magenta box in the window; catch it here instead.
            var missing = used.Where(name => !art.TryGet(name, out _)).ToArray();
            Assert.Empty(missing);
            Assert.True(used.Count > atLeast, string.Join(", ", used));
        }
        finally
        {
            // The static data directory is reset before the folder is deleted; the harness,
            // declared inside the try block, has been disposed by then.
            DataDirectory.Reset();
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void Planes_EveryPictureAndBankFrameTheGameShows_IsDrawnByTheArt()
    {
        var art = SpriteLibrary.FromContent(UpdraftGame.DefaultContentDirectory);
        using var h = new SceneHarness();
        UpdraftGame.Install(h.Host, new GameConfig());
        var look = h.Host.Templates.Get("PlayerPlane").Prefab.GetComponent<PlayerInitializer>()!;
        var table = h.Host.Templates.Get("PlaneSprites").Prefab.GetComponent<PlaneSprites>()!;

        // Both tables are indexed by plane, so they must agree in order as well as in content; a
        // swapped pair would show one plane under another's number.
        Assert.Equal(look.sprites, table.sprites);
        // Entry i of the controllers holds the bank frames of picture i, in the order the art
        // lists them.
        for (var i = 0; i < look.sprites.Length; i++)
            Assert.Equal(art.GetFrames(look.sprites[i]), look.controllers[i]);
        // Seven planes, seven different pictures.
        Assert.Equal(7, look.sprites.Distinct().Count());
    }

    [Fact]
    public void EveryTemplate_NamesOnlyPicturesTheArtHas_AndTheTurretHasAllItsHeadings()
    {
        var art = SpriteLibrary.FromContent(UpdraftGame.DefaultContentDirectory);
        using var h = new SceneHarness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        var missing = new List<string>();
        foreach (var name in loader.TemplateFiles.Keys)
        {
            // Descendants are included, since a template's pictures may sit on its child objects.
            foreach (var o in h.Host.Templates.Get(name).Prefab.SelfAndDescendants())
            {
                // Names come from three places: world sprites, UI images and animation frames.
                // Frames matter because a renderer's own sprite names just one of them.
                var pictures = o.GetComponents<SpriteRenderer>().Select(r => r.sprite)
                    .Concat(o.GetComponents<Image>().Select(i => i.sprite))
                    .Concat(o.GetComponents<Animator>().SelectMany(a => a.frames));
                foreach (var picture in pictures)
                    if (picture != null && !art.TryGet(picture, out _)) missing.Add($"{name}/{o.Name}: {picture}");
            }
        }
        Assert.Empty(missing);

        // The turret's gun turns through 64 frames, one per 5.625 degrees clockwise from straight up.
        var turret = h.Host.Templates.Get("Turret").Prefab.GetComponent<Animator>()!;
        // The order counts, because a frame's index stands for its heading: turret_16 points
        // right, 16 × 5.625 = 90 degrees. The art must therefore list its frames by number, with
        // turret_2 ahead of turret_10.
        Assert.Equal(Enumerable.Range(0, 64).Select(i => $"turret_{i}"), turret.frames);
        Assert.Equal(turret.frames, art.GetFrames("turret"));
    }
}
