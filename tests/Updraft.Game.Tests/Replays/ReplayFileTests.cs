/*
 * Checks that a replay survives being written to bytes and read back, that bytes altered in
 * various ways are refused, and that the replay library keeps the right runs on disk. The format
 * tests work in memory: they write the shared sample, change the bytes through Flip or the record
 * through a with expression, and read the result. The library test goes through a real temporary
 * folder and two game hosts, and flushes the saved state before it opens the files directly.
 */
using Updraft.Engine;
using Updraft.Engine.Persistence;
using Updraft.Game.Replays;

namespace Updraft.Game.Tests.Replays;

public sealed class ReplayFileTests
{
    /// <summary>
    /// Shared by the tests, which vary it by with copies instead of changing it. The fields carry
    /// distinctive values, so one lost on the way through the file shows up as a difference.
    /// </summary>
    static readonly Replay sample = new()
    {
        Level = "Level_4",
        Seed = 1234,
        Timing = new Engine.Timing.TimingState(12.5f, 13f, 12.48f, 700, 1, 0.02f, 0.013),
        Files = [("LevelsData.dat", [1, 2, 3]), ("coinsNumber2.fun", [4, 5])],
        Introduced = ["Turret", "Bird"],
        Frames = 3,
        Tape = [7, 8, 9, 10],
        Track = new GhostTrack { Sprite = "plane_1", Points = [new(0, 0), new(0.25f, 1.5f), new(-3.1f, 4)] },
        Result = new RunResult(321, 7, 2, RunResult.Finished, 3),
        Settings = new ReplaySettings { HoldToFire = true, Adverts = new("updraft-desktop", true, ["rewardedVideo"], [("doubleCoinsRewardedVideo", 14.5f)]) },
    };

    [Fact]
    public void Read_WhatWasWritten_GivesTheSameRun()
    {
        var back = ReplayFile.Read(ReplayFile.Write(sample));

        Assert.Equal(sample.Level, back.Level);
        Assert.Equal(sample.Seed, back.Seed);
        Assert.Equal(sample.Timing, back.Timing);
        Assert.Equal(sample.Result, back.Result);
        Assert.Equal(sample.Tape, back.Tape);
        Assert.Equal(sample.Introduced, back.Introduced);
        // Byte arrays inside tuples would be compared by reference, so the contents are turned
        // into hex text; names, contents and order must all agree.
        Assert.Equal(sample.Files.Select(f => (f.Name, Convert.ToHexString(f.Bytes))), back.Files.Select(f => (f.Name, Convert.ToHexString(f.Bytes))));
        Assert.Equal(sample.Track.Points, back.Track.Points);
        Assert.Equal("plane_1", back.Track.Sprite);
        Assert.True(back.Settings.HoldToFire);
        Assert.Equal(sample.Settings.Adverts.Ready, back.Settings.Adverts.Ready);
        Assert.Equal(sample.Settings.Adverts.Due, back.Settings.Adverts.Due);
        Assert.Equal("updraft-desktop", back.Settings.Adverts.GameId);
    }

    /// <summary>
    /// Each row pairs a name, which the test's switch turns into bytes, with words the refusal must
    /// contain. A new row needs its own arm in that switch, or the test stops with an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a replay" },
        { "another file", "not a replay" },
        { "cut short", "damaged" },
        { "one byte flipped", "damaged" },
        { "a byte more", "damaged" },
        { "another format", "another kind" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Read_ADamagedFile_IsRefusedWithTheReason(string damage, string reason)
    {
        var bytes = ReplayFile.Write(sample);
        // Flipping byte 14 must be reported as another kind of file, while a flip in the middle
        // must be reported as damage, so the reader has to tell the two apart.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "another file" => "{ \"seen\": [] }\n"u8.ToArray(),
            "cut short" => bytes[..(bytes.Length - 5)],
            "one byte flipped" => Flip(bytes, bytes.Length / 2),
            "a byte more" => [.. bytes, 0],
            "another format" => Flip(bytes, 14),
            _ => throw new ArgumentException(damage),
        };

        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(damaged));
        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void Read_EveryByteFlippedInTurn_IsRefusedNeverThrowsAnythingElse()
    {
        var bytes = ReplayFile.Write(sample);
        // Assert.Throws accepts exactly this exception type, so an index or format error escaping
        // from the reader fails here too. Flip copies, so one byte at a time is wrong.
        for (var i = 0; i < bytes.Length; i++)
            Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(Flip(bytes, i)));
    }

    [Fact]
    public void Read_ARunOfAnotherBuild_IsRefusedNamingBothBuilds()
    {
        // The build travels inside the file: the refusal can name this one only if Write stores
        // the record's own value.
        var bytes = ReplayFile.Write(sample with { Build = "0.9.0+0123456789ab" });

        var refused = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(bytes));
        Assert.Contains("0.9.0+0123456789ab", refused.Message);
        Assert.Contains(ReplayFile.ThisBuild, refused.Message);
    }

    [Fact]
    public void Keep_TwelveRuns_KeepsTheLastTenAndTheBestOfEachLevel()
    {
        var folder = Directory.CreateTempSubdirectory("updraft-replay-library-").FullName;
        try
        {
            using var host = new GameHost();
            host.DataRoot = folder;
            var library = ReplayLibrary.Of(host);
            // Even positions go to Level_4 (50, 20, 10, 70, 40, 15) and odd ones to Endless Mode
            // (80, 90, 60, 30, 85, 25). The bests, 70 and 90, are neither the first nor the last
            // of their level, so keeping merely either of those would fail.
            int[] scores = [50, 80, 20, 90, 10, 60, 70, 30, 40, 85, 15, 25];
            for (var i = 0; i < scores.Length; i++)
                library.Keep(sample with { Level = i % 2 == 0 ? "Level_4" : "Endless Mode", Seed = i, RecordedAt = new DateTime(2027, 1, 1, 10, i, 0, DateTimeKind.Utc), Result = sample.Result with { Score = scores[i] } });
            SavedState.Flush();

            var kept = Directory.GetFiles(Path.Combine(folder, ReplayLibrary.FolderName), "last-*.replay").Select(p => ReplayLibrary.Read(p).Seed).Order();
            // Seeds run from 0 to 11 in order of keeping, so the last ten are 2 to 11. They are
            // sorted first because the directory listing promises no order.
            Assert.Equal(Enumerable.Range(2, 10), kept);
            Assert.Equal(90, ReplayLibrary.Read(library.BestPath("Endless Mode")).Result.Score);
            Assert.Equal(70, ReplayLibrary.Read(library.BestPath("Level_4")).Result.Score);
            Assert.False(library.HasBest("Level_5"));

            // A game started later on the same folder knows the best runs and writes after the newest.
            using var later = new GameHost();
            later.DataRoot = folder;
            var again = ReplayLibrary.Of(later);
            Assert.True(again.HasBest("Level_4"));
            // A score of 65 is newer but below the best of 70, so it joins the last runs without
            // replacing the best. As the eleventh of those it pushes out the oldest one left, seed
            // 2.
            again.Keep(sample with { Level = "Level_4", Seed = 99, RecordedAt = new DateTime(2027, 1, 1, 11, 0, 0, DateTimeKind.Utc), Result = sample.Result with { Score = 65 } });
            SavedState.Flush();
            Assert.Equal(70, ReplayLibrary.Read(again.BestPath("Level_4")).Result.Score);
            Assert.DoesNotContain(2, Directory.GetFiles(Path.Combine(folder, ReplayLibrary.FolderName), "last-*.replay").Select(p => ReplayLibrary.Read(p).Seed));
        }
        finally
        {
            // Both hosts are declared inside the try block, so they are disposed before the folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the caller's bytes stay intact for the next flip; the XOR toggles
        // one bit and therefore changes any byte value.
        var copy = bytes.ToArray();
        copy[at] ^= 0x20;
        return copy;
    }
}
