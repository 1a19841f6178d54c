/*
 * Plays the Demo scene in a SceneHarness, gathers the sprite names its renderers and images hold,
 * and checks that the art library has them.
 */
using Updraft.Engine.Hosting;
using Updraft.Engine.Rendering;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Ui;
using Updraft.Game;

namespace Updraft.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void Demo_AfterAFewSecondsOfPlay_UsesOnlyPicturesTheArtHas()
    {
        var art = SpriteLibrary.FromContent(GameContent.DefaultContentDirectory);
        using var h = new SceneHarness();
        GameContent.Install(h.Host);
        h.Load("Demo");
        var used = new HashSet<string>();
        for (int second = 0; second < 5; second++)
        {
            // Names are sampled after each 60 steps, 300 in all; a sprite shown only between
            // samples goes unseen.
            h.Step(60);
            foreach (var r in h.Scene.FindObjectsOfType<SpriteRenderer>()) if (r.sprite != null) used.Add(r.sprite);
            foreach (var i in h.Scene.FindObjectsOfType<Image>()) if (i.sprite != null) used.Add(i.sprite);
        }

        // Art that is renamed or removed shows as a magenta box in the window; catch it here instead.
        var missing = used.Where(name => !art.TryGet(name, out _)).ToArray();
        Assert.Empty(missing);
        // An empty set would pass the check above, so a scene that shows hardly anything must fail
        // here.
        Assert.True(used.Count > 10, string.Join(", ", used));
    }
}
