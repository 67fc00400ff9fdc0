namespace Crestline.Bench.Rooms;

/// <summary>A histogram of delivery times in 10 µs steps up to 2 s; one per pump thread, merged at the end.</summary>
internal sealed class Latency
{
    private const double Step = 10e-6;
    private readonly long[] buckets = new long[200_000];

    private long count;

    public long Count => count;

    /// <summary>Safe from any thread: every client's receive thread adds here.</summary>
    public void Add(double seconds)
    {
        var i = (int)Math.Clamp(seconds / Step, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[i]);
        Interlocked.Increment(ref count);
    }

    public void Merge(Latency other)
    {
        for (var i = 0; i < buckets.Length; i++)
        {
            buckets[i] += other.buckets[i];
        }

        count += other.Count;
    }

    /// <summary>The delivery time in milliseconds that the fraction q of deliveries stayed under.</summary>
    public double Quantile(double q)
    {
        var target = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target && seen > 0)
            {
                return (i + 1) * Step * 1000;
            }
        }

        return double.NaN;
    }
}
