using Updraft.Engine.Persistence;

namespace Updraft.Engine.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class CrashTests : IDisposable
{
    const string FileName = "/tally.fun";
    const int Lanes = 10;
    const int KillsPerLane = 50;

    readonly TempDataDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Save_KilledAtRandomMoments_LeavesAWholeRecordAndNoLastingTemporaries()
    {
        // Lanes run side by side in folders of their own, so 500 kills take seconds, not minutes.
        var outcomes = Enumerable.Range(0, Lanes).AsParallel().WithDegreeOfParallelism(Lanes)
            .Select(lane => RunLane(Path.Combine(dir.Path, "lane" + lane), new Random(7919 * (lane + 1))))
            .ToArray();

        Assert.Equal(Lanes * KillsPerLane, outcomes.Sum(o => o.Kills));
        // A kill that leaves a temporary behind struck in the middle of a save: the case that matters.
        Assert.True(outcomes.Sum(o => o.Interrupted) > 0, "no kill landed inside a save");
        Assert.All(outcomes, o => Assert.True(o.LastValue > KillsPerLane, $"the children saved only up to {o.LastValue}"));
    }

    static (int Kills, int Interrupted, int LastValue) RunLane(string folder, Random random)
    {
        Directory.CreateDirectory(folder);
        var path = folder + FileName;
        var last = 0;
        var kills = 0;
        var interrupted = 0;
        for (var round = 0; round < KillsPerLane; round++)
        {
            using var child = ChildProcess.Start(ChildProcess.SaveLoopCommand, folder, FileName);
            var errors = child.StandardError.ReadToEndAsync();
            var ready = child.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != ChildProcess.ReadyLine)
            {
                child.Kill();
                child.WaitForExit();
                Assert.Fail($"round {round}: the child did not start: {errors.Result}");
            }

            // A save takes about a millisecond once warm (the first one, tens); whole milliseconds
            // plus a spin let the kill land anywhere inside one.
            Thread.Sleep(random.Next(0, 60));
            Thread.SpinWait(random.Next(0, 200_000));
            child.Kill();
            child.WaitForExit();
            Assert.True(child.ExitCode == 128 + 9, $"round {round}: the child ended by itself ({child.ExitCode}): {errors.Result}");
            kills++;

            var tally = SavedState.Read<Tally>(path).Record;
            // On a busy machine a kill can come before the first save reaches the disk: no file yet is
            // the state before any save, and is whole too.
            if (tally is null && last == 0 && !File.Exists(path))
            {
                Assert.True(AtomicFile.StaleTemporaries(folder, FileName[1..]).Count() <= 1, $"round {round}: temporaries pile up");
                continue;
            }
            Assert.NotNull(tally);
            Assert.True(tally.IsWhole, $"round {round}: torn record {tally.value}");
            Assert.True(tally.value >= last, $"round {round}: went back from {last} to {tally.value}");
            last = tally.value;
            // At most the one write the kill interrupted; the next save removes it.
            var temporaries = AtomicFile.StaleTemporaries(folder, FileName[1..]).Count();
            Assert.True(temporaries <= 1, $"round {round}: temporaries pile up");
            interrupted += temporaries;
        }

        SavedState.Write(path, Tally.Of(last + 1));
        Assert.Empty(AtomicFile.StaleTemporaries(folder, FileName[1..]));
        return (kills, interrupted, last);
    }
}
