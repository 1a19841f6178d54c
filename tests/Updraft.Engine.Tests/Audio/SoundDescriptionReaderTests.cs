/*
 * Feeds faulty sound descriptions to the reader and checks that the exception tells where the
 * fault lies. Faults within a single sound are raised by Parse, which sees one text at a time. A
 * name shared by two files shows only when their descriptions are joined, so that case goes
 * through SoundLibrary.FromDescriptions.
 */
using Updraft.Engine.Audio.Synth;

namespace Updraft.Engine.Tests.Audio;

public sealed class SoundDescriptionReaderTests
{
    /// <summary>
    /// Each row holds the inner fields of one sound, the path expected in Field and a part of the
    /// message. Indices count from zero. Limits may depend on other fields: a voice's start of 0.5
    /// fails because the sound lasts only 0.1. A misspelt field such as "atack" is an error and is
    /// not skipped.
    /// </summary>
    [Theory]
    [InlineData("\"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440 } ]", "sounds[0].name", "is required")]
    [InlineData("\"name\": \"s\", \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440 } ]", "sounds[0].duration", "is required")]
    [InlineData("\"name\": \"s\", \"duration\": 60, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440 } ]", "sounds[0].duration", "between")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"volume\": 1.5, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440 } ]", "sounds[0].volume", "between 0 and 1")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ ]", "sounds[0].voices", "at least one voice")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"organ\", \"frequency\": 440 } ]", "sounds[0].voices[0].wave", "unknown wave")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\" } ]", "sounds[0].voices[0].frequency", "is required")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"to\": 30000 } ]", "sounds[0].voices[0].to", "between")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"start\": 0.5 } ]", "sounds[0].voices[0].start", "between 0 and 0.1")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"envelope\": { \"sustain\": 2 } } ]", "sounds[0].voices[0].envelope.sustain", "between 0 and 1")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"envelope\": { \"atack\": 0.1 } } ]", "sounds[0].voices[0].envelope.atack", "unknown field")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"lowpass\": 5 } ]", "sounds[0].voices[0].lowpass", "cut-off")]
    [InlineData("\"name\": \"s\", \"duration\": 0.1, \"voices\": [ { \"wave\": \"sine\", \"frequency\": 440, \"vibrato\": { \"rate\": 5, \"depth\": 10, \"wave\": \"noise\" } } ]", "sounds[0].voices[0].vibrato.wave", "cannot be noise")]
    public void Parse_BadField_NamesTheFileAndTheField(string fields, string field, string complaint)
    {
        // With two dollar signs only {{fields}} is filled in, while the single braces stay JSON.
        // The file name is a label for messages; nothing is read from disk.
        var e = Assert.Throws<SoundDescriptionException>(() =>
            SoundDescriptionReader.Parse($$"""{ "sounds": [ { {{fields}} } ] }""", "sounds/bad.json"));

        Assert.Equal("sounds/bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(complaint, e.Message);
    }

    [Fact]
    public void FromDescriptions_NameUsedTwice_NamesBothFiles()
    {
        const string Json = """{ "sounds": [ { "name": "hit", "duration": 0.1, "voices": [ { "wave": "noise" } ] } ] }""";
        // Each text is valid alone, and the order matters: the second one met, b.json, is reported
        // as the file at fault, and the first is named in the message.
        var both = SoundDescriptionReader.Parse(Json, "a.json").Concat(SoundDescriptionReader.Parse(Json, "b.json"));

        var e = Assert.Throws<SoundDescriptionException>(() => SoundLibrary.FromDescriptions(both));

        Assert.Equal("b.json", e.File);
        Assert.Contains("a.json", e.Message);
    }
}
