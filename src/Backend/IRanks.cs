using Crestline.Backend.Storage;

namespace Crestline.Backend;

/// <summary>
/// Where leaderboard positions come from: the in-memory index while one process serves a
/// database, or sorted sets shared by every process. The store stays the record of truth; a
/// change reaches the ranks only after it has committed there.
/// </summary>
public interface IRanks
{
    /// <summary>
    /// Notes which of a player's statistics a request may change, so a change that commits but
    /// never reaches the ranks (the process dies in between) is found and repaired. The note
    /// leaves when the store runs the write's <see cref="RankWrite.BeforeStoreWrite"/>; give the
    /// write to <see cref="CommitAsync"/> after the store's commit.
    /// </summary>
    Task<RankWrite> BeginAsync(string accountId, IReadOnlyList<int> statisticIds, CancellationToken ct);

    /// <summary>Records the committed changes of a write begun by <see cref="BeginAsync"/>, and ends its note.</summary>
    Task CommitAsync(RankWrite write, IReadOnlyList<StatisticChange> changes, CancellationToken ct);

    /// <summary>Drops a deleted account from every board, and keeps it from coming back.</summary>
    Task RemoveAccountAsync(string accountId, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> entries from the 0-based <paramref name="start"/>, best first; fewer near the end.</summary>
    Task<IReadOnlyList<RankEntry>> RangeAsync(int statisticId, int start, int count, CancellationToken ct);

    /// <summary>
    /// Up to <paramref name="maxCount"/> entries with the player centred (near either end the
    /// window shifts to stay full), read in one step so the player is always among them; empty
    /// when they have no value. <c>First</c> is the first entry's 0-based position.
    /// </summary>
    Task<(int First, IReadOnlyList<RankEntry> Entries)> AroundAsync(int statisticId, string accountId, int maxCount, CancellationToken ct);

    /// <summary>The player's value, tiebreak, 0-based rank and the board's size, or null when they have no value.</summary>
    Task<(int Value, long Tiebreak, int Rank, int Count)?> PlayerAsync(int statisticId, string accountId, CancellationToken ct);
}

/// <summary>Where a window of <c>maxCount</c> places around a player starts, and how many it holds.</summary>
public static class RankWindow
{
    public static (int Start, int Count) Around(int rank, int total, int maxCount)
    {
        var before = Math.Min(rank, (maxCount - 1) / 2);
        var after = Math.Min(total - rank - 1, maxCount - 1 - before);
        before = Math.Min(rank, maxCount - 1 - after);
        return (rank - before, before + 1 + after);
    }
}

/// <summary>
/// A write on its way: the player, the statistics it may change, and its note (null when nothing
/// is noted). <c>BeforeStoreWrite</c>, when set, must run before the store sends the statement
/// that writes it: the note leaves then, together with those of the writes sharing the statement.
/// </summary>
public sealed record RankWrite(string AccountId, IReadOnlyList<int> StatisticIds, string? Note, Action? BeforeStoreWrite = null);

/// <summary>One place on a board.</summary>
public readonly record struct RankEntry(string AccountId, int Value);
