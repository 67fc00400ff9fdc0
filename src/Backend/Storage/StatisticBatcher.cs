namespace Crestline.Backend.Storage;

/// <summary>One player's single statistic write, as it waits for a batch; <c>BeforeWrite</c> runs before its statement is sent.</summary>
public readonly record struct StatisticWrite(string AccountId, int StatisticId, string Name, int Value, long Now, Action? BeforeWrite = null);

/// <summary>What a write found: whether the account still exists, and the change when the value moved.</summary>
public readonly record struct StatisticOutcome(bool AccountExists, StatisticChange? Change);

/// <summary>
/// Group commit for single statistic writes: one round trip and one commit for all the writes
/// that arrive while others are on their way. Two writes to the same player's statistic never
/// share a statement (a statement may touch a row once).
/// </summary>
public sealed class StatisticBatcher : Batcher<StatisticWrite, StatisticOutcome>
{
    /// <summary>The most writes in one statement.</summary>
    public const int MaxBatch = 128;

    /// <param name="writeMany">Writes a batch (no two of one player's statistic) in one statement; outcomes in the batch's order.</param>
    /// <param name="writeOne">Writes one alone: a lone write, and each of a failed batch's.</param>
    /// <param name="maxWriters">Batches on their way at once.</param>
    public StatisticBatcher(Func<IReadOnlyList<StatisticWrite>, Task<IReadOnlyList<StatisticOutcome>>> writeMany, Func<StatisticWrite, Task<StatisticOutcome>> writeOne, int maxWriters = 2)
        : base(writeMany, writeOne, SameRow.Instance, MaxBatch, maxWriters)
    {
    }

    private sealed class SameRow : IEqualityComparer<StatisticWrite>
    {
        public static readonly SameRow Instance = new();

        public bool Equals(StatisticWrite a, StatisticWrite b) => a.StatisticId == b.StatisticId && a.AccountId == b.AccountId;

        public int GetHashCode(StatisticWrite w) => HashCode.Combine(w.StatisticId, w.AccountId);
    }

    /// <summary>Writes <paramref name="write"/> with whatever else is waiting; completes after its commit.</summary>
    public Task<StatisticOutcome> WriteAsync(StatisticWrite write) => RunAsync(write);
}
