/*
 * Feeds the template loader sections with a single bad component and expects a ContentException
 * that names the file and the field. The rows cover values too large or too small and border keys
 * in the wrong order.
 */
using Updraft.Engine.Content;
using Updraft.Engine.Hosting;

namespace Updraft.Game.Tests.Endless;

public sealed class SectionBoundsTests
{
    // A section is refused as its file is read, naming the file and the field, before anything could
    // wake it and lay a million bank pieces.
    [Theory]
    [InlineData("""{ "type": "CorridorBanks", "keys": [[0, -3.5, 3.5], [1e9, -3.5, 3.5]] }""", "keys[1]")]
    [InlineData("""{ "type": "CorridorBanks", "keys": [[0, -3.5, 3.5], [40, -1e6, 3.5]] }""", "keys[1]")]
    [InlineData("""{ "type": "CorridorBanks", "keys": [[40, -3.5, 3.5], [0, -3.5, 3.5]] }""", "keys[1]")]
    [InlineData("""{ "type": "CorridorBanks", "keys": [[0, -3.5, 3.5], [40, -3.5, 3.5]], "rowHeight": 0.0001 }""", "rowHeight")]
    [InlineData("""{ "type": "CorridorBanks", "keys": [[0, -3.5, 3.5], [40, -3.5, 3.5]], "thickness": 1e7 }""", "thickness")]
    [InlineData("""{ "type": "GenerationTrigger", "offset": [0, 1e9] }""", "offset")]
    public void Section_ValueBeyondItsLimit_RefusedAtLoadNamingFileAndField(string component, string field)
    {
        using var fresh = new FreshInstall();
        using var h = fresh.Harness();
        var loader = UpdraftGame.Install(h.Host, new GameConfig());
        // In a string opened with two dollar signs, single braces are plain JSON and the double
        // braces insert the component.
        var json = $$"""{ "name": "Chunk_Broken", "children": [ { "name": "Banks", "components": [ {{component}} ] } ] }""";

        // The JSON is handed over as text, and the path serves to name the source in the error.
        var e = Assert.Throws<ContentException>(() => loader.LoadTemplate("Chunk_Broken", json, "templates/endless/Chunk_Broken.json"));

        Assert.Equal("templates/endless/Chunk_Broken.json", e.File);
        // For the bad keys the message must point at the second entry, keys[1], even where the
        // fault is its order after the first.
        Assert.Contains(field, e.Where, StringComparison.Ordinal);
    }
}
