/*
 * Checks the log on disk: Log.Stamp puts a UTC time before each line, Log.OpenFile sends written
 * lines to a file, and LogFile appends, rotates by size and picks a free name. The tests use real
 * files in a temporary folder that is deleted after each test. Log files must be closed before
 * their contents are read back, which is why the writing sits in using blocks that end before the
 * assertions on the files.
 */
using System.Text.RegularExpressions;
using Updraft.Engine.Diagnostics;

namespace Updraft.Engine.Tests.Diagnostics;

public sealed partial class LogFileTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("updraft-log");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// The "state" folder does not exist at first. Tests that open this path straight away
    /// therefore also rely on LogFile.Open to create it.
    /// </summary>
    string LogPath => Path.Combine(folder.FullName, "state", "updraft.log");

    /// <summary>
    /// The stamp is 24 characters long and a space follows it, so the text of a line begins at
    /// index 25. The slices in the test below depend on this.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex Stamped();

    /// <summary>
    /// An empty text still gives one stamped line, a Windows line break comes out as a plain \n,
    /// and the indentation of a stack trace is kept.
    /// </summary>
    [Theory]
    [InlineData("Win", "2027-01-03T05:30:00.123Z Win\n")]
    [InlineData("", "2027-01-03T05:30:00.123Z \n")]
    [InlineData("Exception: boom\r\n   at A.B()\n   at C.D()", "2027-01-03T05:30:00.123Z Exception: boom\n2027-01-03T05:30:00.123Z    at A.B()\n2027-01-03T05:30:00.123Z    at C.D()\n")]
    public void Stamp_AnyText_EveryPhysicalLineBehindTheUtcTimeTextUnchanged(string text, string expected)
    {
        var at = new DateTime(2027, 1, 3, 5, 30, 0, 123, DateTimeKind.Utc);
        Assert.Equal(expected, Log.Stamp(at, text));
    }

    [Fact]
    public void Write_ToAnOpenedFile_StampsEachLineWithTheTimeItWasWrittenAndCapturesTheBareText()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // Puts a line in the file beforehand, to show that opening it appends and does not
        // overwrite.
        File.WriteAllText(LogPath, "an earlier run\n");
        // Log is static, so tests running at the same time may write to it too. The marker picks
        // out the lines of this test.
        var marker = Guid.NewGuid().ToString("N");
        var before = DateTime.UtcNow;
        using (var capture = Log.Capture())
        using (Log.OpenFile(LogPath))
        {
            Log.Write($"first {marker}");
            Log.Write($"second {marker}");
            Assert.Equal([$"first {marker}", $"second {marker}"], capture.Lines);
        }
        // Written after the file is closed, so it must not be in there; the count of two below
        // would catch it.
        Log.Write($"after closing {marker}");
        var after = DateTime.UtcNow;

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("an earlier run", lines[0]);
        var ours = lines.Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, ours.Length);
        foreach (var (line, text) in ours.Zip(new[] { "first", "second" }))
        {
            Assert.Matches(Stamped(), line);
            Assert.Equal($"{text} {marker}", line[25..]);
            // RoundtripKind keeps the time as UTC. Without it Parse would convert to local time,
            // and the range check would be off by the zone's offset.
            var at = DateTime.Parse(line[..24], null, System.Globalization.DateTimeStyles.RoundtripKind);
            // The stamp drops everything below a millisecond, so a line written at .1239 reads
            // .123 and can seem older than a start taken at .1235. Hence the allowance of 1 ms.
            Assert.InRange(at, before.AddMilliseconds(-1), after);
        }
    }

    [Fact]
    public void Append_PastTheLimit_RotatesToThreeFilesThatHoldTheNewestLinesWhole()
    {
        // A line here is 20 bytes with its line break, so ten fill a file, and three files hold at
        // most 30 of the 100 lines.
        const int Limit = 200;
        using (var file = LogFile.Open(LogPath, limit: Limit, kept: 3))
        {
            for (var i = 0; i < 100; i++) file.Append($"line {i:D3} of the run\n");
        }

        var names = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(p => Path.GetFileName(p)!).Order().ToArray();
        Assert.Equal(["updraft.log", "updraft.log.1", "updraft.log.2"], names);
        var kept = new List<string>();
        // Goes from the highest number to the live file, which is from the oldest lines to the
        // newest.
        foreach (var name in new[] { "updraft.log.2", "updraft.log.1", "updraft.log" })
        {
            var path = Path.Combine(Path.GetDirectoryName(LogPath)!, name);
            Assert.InRange(new FileInfo(path).Length, 1, Limit);
            kept.AddRange(File.ReadAllLines(path));
        }
        // The newest lines, in order, none cut, none twice: the oldest fell off the far end.
        var first = int.Parse(kept[0][5..8], System.Globalization.CultureInfo.InvariantCulture);
        // The number in the oldest line left fixes the whole expected run: if it were 080, exactly
        // 080 to 099 must follow in order.
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(i => $"line {i:D3} of the run"), kept);
        Assert.True(first > 0);
    }

    [Fact]
    public void Append_RotationRefusedByTheFolder_KeepsEveryLineInTheLiveFile()
    {
        // A folder where the first rotated file should go: the copy fails every time.
        Directory.CreateDirectory(LogPath + ".1");
        // Forty lines make 800 bytes, eight times the limit. The live file has to grow past its
        // limit, because losing lines would be worse.
        using (var file = LogFile.Open(LogPath, limit: 100, kept: 3))
        {
            for (var i = 0; i < 40; i++) file.Append($"line {i:D3} of the run\n");
        }

        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"line {i:D3} of the run"), File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Open_NameHeldByAnotherGame_TakesTheNextNumberAndTheFirstAgainOnceLetGo()
    {
        // Declared without using, because it is closed in the middle of the test to free its name.
        var first = LogFile.Open(LogPath);
        using var second = LogFile.Open(LogPath);
        using (var third = LogFile.Open(LogPath))
        {
            Assert.Equal(LogPath, first.Path);
            Assert.Equal(Path.Combine(Path.GetDirectoryName(LogPath)!, "updraft-2.log"), second.Path);
            Assert.Equal(Path.Combine(Path.GetDirectoryName(LogPath)!, "updraft-3.log"), third.Path);
        }
        first.Dispose();

        // The second file is still open here, so getting the plain name back shows that the first
        // free name is taken, not the next number.
        using var again = LogFile.Open(LogPath);
        Assert.Equal(LogPath, again.Path);
    }

    [Fact]
    public void Open_AFolderWhereTheFileShouldBe_FailsWithTheReason()
    {
        Directory.CreateDirectory(LogPath);
        // Dispose matters only if Open wrongly succeeds: the file is then let go before the folder
        // is deleted.
        var e = Assert.Throws<IOException>(() => LogFile.Open(LogPath).Dispose());
        Assert.Contains(LogPath, e.Message);
    }
}
