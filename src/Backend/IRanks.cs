using Crestline.Backend.Storage;

namespace Crestline.Backend;

/// <summary>
/// Where leaderboard positions come from: the in-memory index while one process serves a
/// database, or sorted sets shared by every process. The store stays the record of truth; a
/// change reaches the ranks only after it has committed there.
/// </summary>
public interface IRanks
{
    /// <summary>Records a committed change of one player's value.</summary>
    Task ApplyAsync(StatisticChange change, string accountId, CancellationToken ct);

    /// <summary>Drops a deleted account from every board, and keeps it from coming back.</summary>
    Task RemoveAccountAsync(string accountId, CancellationToken ct);

    /// <summary>The value and tiebreak at a 0-based position, or null past the end.</summary>
    Task<(int Value, long Tiebreak)?> AtAsync(int statisticId, int position, CancellationToken ct);

    /// <summary>The player's value, tiebreak, 0-based rank and the board's size, or null when they have no value.</summary>
    Task<(int Value, long Tiebreak, int Rank, int Count)?> PlayerAsync(int statisticId, string accountId, CancellationToken ct);
}
