/*
 * Checks that LogThrottle writes the first line of a key at once, holds further ones back for a
 * second, and then writes the latest with a count of those it stands for. Fixture replaces the
 * clock and the output, so time moves only when a test sets Now, and the results collect in
 * Written. Held lines come out with a later Write of the same key or with Flush, while Clear drops
 * them.
 */
using Updraft.Engine.Diagnostics;

namespace Updraft.Engine.Tests.Diagnostics;

public sealed class LogThrottleTests
{
    sealed class Fixture
    {
        public TimeSpan Now;
        public readonly List<string> Written = [];
        public readonly LogThrottle Throttle;

        /// <summary>
        /// The clock lambda reads the field again at each call, so setting Now is enough to move
        /// the throttle's time.
        /// </summary>
        public Fixture() => Throttle = new LogThrottle(clock: () => Now, write: Written.Add);

        /// <summary>
        /// The time is counted from zero, not from the previous call, and is set before the line is
        /// written.
        /// </summary>
        public void At(int ms, string key, string line)
        {
            Now = TimeSpan.FromMilliseconds(ms);
            Throttle.Write(key, line);
        }
    }

    [Fact]
    public void Write_FiftyTimesASecond_OneLineASecondCountingTheOnesItStandsFor()
    {
        var f = new Fixture();
        // Two rivals' speeds, each reported every 20 ms for three seconds.
        for (var i = 0; i < 150; i++)
        {
            // Call 0 is written at once. Calls 1 to 49 are held, and call 50, at 1000 ms, goes out
            // as "4/50" with ×50, which counts the 49 held lines and itself.
            f.At(i * 20, "speeds of 2", $"Set for 2 speeds (v/h): 4/{i}");
            // One millisecond later and under its own key, so the two streams must be counted
            // apart.
            f.At(i * 20 + 1, "speeds of 3", "Set for 3 speeds (v/h): 4/0");
        }

        Assert.Equal(
        [
            "Set for 2 speeds (v/h): 4/0",
            "Set for 3 speeds (v/h): 4/0",
            "Set for 2 speeds (v/h): 4/50 (×50 in the last second)",
            "Set for 3 speeds (v/h): 4/0 (×50 in the last second)",
            "Set for 2 speeds (v/h): 4/100 (×50 in the last second)",
            "Set for 3 speeds (v/h): 4/0 (×50 in the last second)",
        ], f.Written);

        // The last half second's lines are not lost when the stream ends.
        f.Now = TimeSpan.FromSeconds(3);
        f.Throttle.Flush();
        // Calls 101 to 149 were still held, which makes 49. Flush writes one line for each key, so
        // this one is second from the end.
        Assert.Equal("Set for 2 speeds (v/h): 4/149 (×49 in the last second)", f.Written[^2]);
        f.Throttle.Flush();
        // Six lines and two flushed ones make eight; the second Flush finds nothing held and adds
        // none.
        Assert.Equal(8, f.Written.Count);
    }

    /// <summary>
    /// The line at 200 ms is held in all three cases. At 500 ms the next is held too; at 1000 ms it
    /// is written with ×2, and at 4000 ms the count is the same but the text names the longer gap.
    /// </summary>
    [Theory]
    [InlineData(500, 1, "Exception: SocketException: Connection refused")]
    [InlineData(1000, 2, "Exception: SocketException: Connection refused (×2 in the last second)")]
    [InlineData(4000, 2, "Exception: SocketException: Connection refused (×2 in the last 4 s)")]
    public void Write_SameTextAgain_WithinTheSecondHeldAfterItCounted(int againAt, int lines, string last)
    {
        var f = new Fixture();
        f.At(0, "Exception: SocketException: Connection refused", "Exception: SocketException: Connection refused");
        f.At(200, "Exception: SocketException: Connection refused", "Exception: SocketException: Connection refused");
        f.At(againAt, "Exception: SocketException: Connection refused", "Exception: SocketException: Connection refused");

        Assert.Equal(lines, f.Written.Count);
        Assert.Equal(last, f.Written[^1]);
    }

    [Fact]
    public void Write_TextThatChanges_IsWrittenAtOnceAndClearForgetsWhatWasSeen()
    {
        // The clock stays at zero throughout, so only the text and Clear decide what is written.
        var f = new Fixture();
        f.Throttle.Write("Exception: SocketException: Connection refused");
        f.Throttle.Write("Exception: SocketException: Network is unreachable");
        f.Throttle.Write("Exception: SocketException: Connection refused");
        f.Throttle.Clear();
        f.Throttle.Write("Exception: SocketException: Connection refused");

        // The third line expected here comes from the call after Clear. The repeat before it was
        // held, then forgotten, so no count appears.
        Assert.Equal(
        [
            "Exception: SocketException: Connection refused",
            "Exception: SocketException: Network is unreachable",
            "Exception: SocketException: Connection refused",
        ], f.Written);
    }
}
