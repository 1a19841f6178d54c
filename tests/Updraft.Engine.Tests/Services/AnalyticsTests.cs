/*
 * Checks the file that JsonLinesAnalytics appends events to: one JSON object per line, a failed
 * write that is logged instead of thrown, and recovery after a half-written line. Each test
 * creates its temporary data directory before sending an event and reads the outcome back from the
 * file or the log. Being in the persistence collection, the class does not run in parallel with
 * other tests of that collection.
 */
using System.Text.Json;
using Updraft.Engine.Services;
using Updraft.Engine.Tests.Persistence;

namespace Updraft.Engine.Tests.Services;

[Collection(PersistenceCollection.Name)]
public sealed class AnalyticsTests
{
    [Fact]
    public void CustomEvent_AppendsOneJsonLinePerEvent()
    {
        using var dir = new TempDataDirectory();
        var analytics = new JsonLinesAnalytics(() => new DateTimeOffset(2026, 12, 23, 1, 0, 0, TimeSpan.Zero));
        analytics.CustomEvent("player_died", new Dictionary<string, object?> { ["level"] = "Level_1", ["score"] = 42 });
        // The name holds quotes and a line break. Written unescaped, the break would split the
        // event over two lines and the count below would be 3.
        analytics.CustomEvent("a \"quoted\"\nname", new Dictionary<string, object?>());
        var lines = File.ReadAllLines(dir.File(JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("player_died", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(42, first.RootElement.GetProperty("data").GetProperty("score").GetInt32());
        Assert.StartsWith("2026-12-23T01:00:00", first.RootElement.GetProperty("time").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("a \"quoted\"\nname", second.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void CustomEvent_UnwritableDirectory_IsLoggedNotThrown()
    {
        using var dir = new TempDataDirectory();
        // Puts a plain file where the data directory belongs, so nothing can be created beneath
        // that path. This needs the directory not to exist yet.
        File.WriteAllText(dir.Path, "a file where the directory should be");
        try
        {
            using var log = Log.Capture();
            new JsonLinesAnalytics().CustomEvent("x", new Dictionary<string, object?>());
            Assert.True(log.Contains("Analytics event 'x' could not be written"));
        }
        finally
        {
            // Runs even when the assertion fails, and before the temporary directory is disposed.
            File.Delete(dir.Path);
        }
    }

    [Fact]
    public void CustomEvent_AfterALineTornByAFullDisk_DropsTheTornPartAndWritesAWholeLine()
    {
        using var dir = new TempDataDirectory();
        var analytics = new JsonLinesAnalytics();
        analytics.CustomEvent("first", new Dictionary<string, object?>());
        var path = dir.File(JsonLinesAnalytics.FileName);
        // Leaves a line with no closing quote, brace or line break. An event appended straight
        // after it would join it in one line that does not parse.
        File.AppendAllText(path, "{\"event\":\"pla");

        analytics.CustomEvent("second", new Dictionary<string, object?>());

        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        // Parsing throws on a torn line, so this shows both that the fragment is gone and that the
        // whole line before it survived.
        Assert.Equal(["first", "second"], text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }
}
