namespace Updraft.LoadTest;

/// <summary>Latencies in 1 µs buckets up to 100 ms (longer ones land in the last bucket); safe to fill from many threads.</summary>
public sealed class Histogram
{
    const int Buckets = 100_000;
    readonly long[] counts = new long[Buckets + 1];
    long total;

    public long Count => Interlocked.Read(ref total);

    public void Add(double microseconds)
    {
        int bucket = microseconds <= 0 ? 0 : (int)Math.Min(Buckets, microseconds);
        Interlocked.Increment(ref counts[bucket]);
        Interlocked.Increment(ref total);
    }

    public void Clear()
    {
        Array.Clear(counts);
        Interlocked.Exchange(ref total, 0);
    }

    /// <summary>The latency below which the given fraction of samples lie, in µs.</summary>
    public double Percentile(double fraction)
    {
        long wanted = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            seen += Interlocked.Read(ref counts[i]);
            if (seen >= wanted && wanted > 0)
            {
                return i + 0.5;
            }
        }
        return double.NaN;
    }
}
