/*
 * Checks that faulty sprite JSON is refused with an ArtDescriptionException giving the file, the
 * path of the field and a readable complaint. The table test wraps one fault at a time in an
 * otherwise valid document through the Sprite helper and compares the reported path exactly.
 * Separate tests cover text that is not JSON, a sprite with too many pixels, and a frame name
 * claimed by two files, which comes to light when SpriteLibrary joins the descriptions.
 */
using Updraft.Engine.Rendering.Art;

namespace Updraft.Engine.Tests.Art;

public sealed class SpriteDescriptionReaderTests
{
    const string Good = """{ "shape": "circle", "center": [8, 8], "radius": 4, "fill": "#fff" }""";

    /// <summary>
    /// Puts a valid sprite first, so the one under test has index 1 and a reader that reported
    /// index 0 regardless would fail. The fields text must end with a comma, because "layers"
    /// follows it directly.
    /// </summary>
    static string Sprite(string fields, string layers = Good) =>
        $$"""{ "sprites": [ { "name": "ok", "size": [16, 16], "pixelsPerUnit": 10, "layers": [ {{Good}} ] }, { {{fields}} "layers": [ {{layers}} ] } ] }""";

    /// <summary>
    /// Has to be a constant, since the attributes below build their arguments from it. It keeps its
    /// trailing comma so that more fields or "layers" can follow.
    /// </summary>
    const string Named = "\"name\": \"bad\", \"size\": [16, 16], \"pixelsPerUnit\": 10,";

    /// <summary>
    /// Each row breaks one thing and leaves the rest valid, so the expected path cannot come from
    /// another fault. A missing field is reported at the path where it should have stood, as with
    /// sprites[1].name.
    /// </summary>
    [Theory]
    [InlineData("\"size\": [16, 16], \"pixelsPerUnit\": 10,", Good, "sprites[1].name", "is required")]
    [InlineData("\"name\": \"b a d\", \"size\": [16, 16], \"pixelsPerUnit\": 10,", Good, "sprites[1].name", "not a sprite name")]
    [InlineData("\"name\": \"bad\", \"size\": [16.5, 16], \"pixelsPerUnit\": 10,", Good, "sprites[1].size", "whole numbers")]
    [InlineData("\"name\": \"bad\", \"size\": [16, 16],", Good, "sprites[1].pixelsPerUnit", "exactly one")]
    [InlineData(Named + " \"wrap\": \"z\",", Good, "sprites[1].wrap", "\"z\"")]
    [InlineData(Named + " \"colour\": \"#fff\",", Good, "sprites[1].colour", "unknown field")]
    [InlineData(Named + " \"border\": [8, 0, 8, 0],", Good, "sprites[1].border", "leave a middle")]
    [InlineData(Named, """{ "shape": "hexagon", "fill": "#fff" }""", "sprites[1].layers[0].shape", "unknown shape")]
    [InlineData(Named, """{ "shape": "circle", "center": [8, 8], "radius": -1, "fill": "#fff" }""", "sprites[1].layers[0].radius", "greater than 0")]
    [InlineData(Named, """{ "shape": "circle", "center": [8], "radius": 1, "fill": "#fff" }""", "sprites[1].layers[0].center", "expected 2 numbers")]
    [InlineData(Named, """{ "shape": "circle", "center": [8, 8], "radius": 1, "fill": "#ggg" }""", "sprites[1].layers[0].fill", "not a colour")]
    [InlineData(Named, """{ "shape": "circle", "center": [8, 8], "radius": 1, "fill": "$nope" }""", "sprites[1].layers[0].fill", "palette")]
    [InlineData(Named, """{ "shape": "circle", "center": [8, 8], "radius": 1, "fill": "#fff", "alpha": 2 }""", "sprites[1].layers[0].alpha", "between 0 and 1")]
    [InlineData(Named, """{ "shape": "circle", "center": [8, 8], "radius": 1, "fill": { "type": "linear", "from": [0, 0], "to": [1, 1], "colors": ["#fff"] } }""", "sprites[1].layers[0].fill.colors", "two colours")]
    [InlineData(Named, """{ "shape": "polygon", "points": [[0, 0], [1, 1]], "fill": "#fff" }""", "sprites[1].layers[0].points", "at least 3 points")]
    [InlineData(Named, """{ "shape": "rect", "rect": [0, 0, 4, 4], "fill": "#fff", "keys": [ { "t": 1 }, { "t": 0 } ] }""", "sprites[1].layers[0].keys[1].t", "increasing")]
    [InlineData(Named + " \"frames\": { \"name\": \"f\", \"count\": 4 },", Good, "sprites[1].frames.name", "{i}")]
    [InlineData(Named + " \"frames\": [ { \"name\": \"a\", \"t\": 0 } ], \"defaultFrame\": \"b\",", Good, "sprites[1].defaultFrame", "not one of the frames")]
    public void Parse_BadField_NamesTheFileAndTheField(string fields, string layers, string field, string complaint)
    {
        var e = Assert.Throws<ArtDescriptionException>(() => SpriteDescriptionReader.Parse(Sprite(fields, layers), "art/bad.json"));

        Assert.Equal("art/bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(complaint, e.Message);
        // Pins the layout of the message as well as its parts: file, then field, then complaint.
        Assert.StartsWith($"art/bad.json: {field}: ", e.Message);
    }

    [Fact]
    public void Parse_BrokenJson_NamesTheLine()
    {
        // The object opened on the third line is still open when the "]" on the fourth arrives, so
        // the parser stops there. Lines count from 1, and the line number takes the place of a
        // field path.
        var e = Assert.Throws<ArtDescriptionException>(() => SpriteDescriptionReader.Parse("{\n  \"sprites\": [\n    { \"name\": \"x\" \n  ]\n}", "planes.json"));

        Assert.Equal("planes.json", e.File);
        Assert.Equal("line 4", e.Field);
    }

    [Fact]
    public void Parse_TooManyPixelsForOneSprite_IsRefusedBeforeDrawing()
    {
        // One frame is 2048 x 2048 = 4,194,304 pixels, and eight make 33,554,432. Parse itself
        // must throw, and it blames the frames field rather than the size.
        var e = Assert.Throws<ArtDescriptionException>(() => SpriteDescriptionReader.Parse(
            Sprite("\"name\": \"huge\", \"size\": [2048, 2048], \"pixelsPerUnit\": 10, \"frames\": { \"name\": \"h{i}\", \"count\": 8 },"), "big.json"));

        Assert.Equal("sprites[1].frames", e.Field);
    }

    [Fact]
    public void FromDescriptions_NameUsedInTwoFiles_NamesBothFiles()
    {
        var first = SpriteDescriptionReader.Parse(
            $$"""{ "sprites": [ { "name": "plane_0", "size": [16, 16], "pixelsPerUnit": 10, "layers": [ {{Good}} ] } ] }""", "a.json");
        // The sprite is called "plane", but its frame pattern expands to plane_0 and plane_1, and
        // plane_0 is already taken by the first file.
        var second = SpriteDescriptionReader.Parse(
            $$"""{ "sprites": [ { "name": "plane", "size": [16, 16], "pixelsPerUnit": 10, "frames": { "name": "plane_{i}", "count": 2 }, "layers": [ {{Good}} ] } ] }""", "b.json");

        // The order of Concat decides the blame: the later description's file becomes e.File, and
        // the earlier one is named in the message.
        var e = Assert.Throws<ArtDescriptionException>(() => SpriteLibrary.FromDescriptions(first.Concat(second)));

        Assert.Contains("plane_0", e.Message);
        Assert.Contains("a.json", e.Message);
        Assert.Equal("b.json", e.File);
    }
}
