/*
 * Boards load lazily: the first read of a statistic scans the store into a private index, which is
 * swapped in once complete. Commits and removals that arrive meanwhile are queued on the board and
 * replayed just before the swap. Reads go through GetAsync, which yields a handle whose Read runs
 * a callback under the board's lock. One lock guards the dictionary of boards, another each
 * board's contents, and the two are never held together.
 */
using Crestline.Backend.Storage;

namespace Crestline.Backend;

/// <summary>
/// The in-memory rank index of each statistic, built from the store on first use and kept up to
/// date by every committed change. Positions and the rows of a page come from here, the names
/// from the accounts. One server process owns a database: a second process writing to it would
/// leave this index stale.
/// </summary>
public sealed class Leaderboards : IRanks
{
    private readonly IBackendStore store;
    private readonly Dictionary<int, Board> boards = new();
    private readonly object gate = new();

    public Leaderboards(IBackendStore store) => this.store = store;

    public async Task<RankIndexHandle> GetAsync(int statisticId, CancellationToken ct)
    {
        Board board;
        lock (gate)
        {
            // The board is registered before its scan starts, so that Apply finds it and queues
            // changes the scan may miss.
            if (!boards.TryGetValue(statisticId, out board!))
            {
                board = new Board();
                boards[statisticId] = board;
            }
        }

        if (!board.Loaded)
        {
            await board.LoadLock.WaitAsync(ct);
            try
            {
                // Checked again because another caller may have finished the load while this one
                // waited for the semaphore. If a scan throws or is cancelled, Loaded stays false
                // and the queues stay filled, so the next caller scans afresh.
                if (!board.Loaded)
                {
                    var fresh = new RankIndex();
                    await foreach (var (account, value, tiebreak) in store.ScanStatisticAsync(statisticId, ct))
                    {
                        fresh.Set(account, value, tiebreak);
                    }

                    lock (board)
                    {
                        // Changes that committed while the scan ran were recorded; replay them.
                        foreach (var (account, value, tiebreak) in board.Pending)
                        {
                            // Set ignores a tiebreak that is not lower than the one held, so
                            // replaying a change the scan already read does nothing.
                            fresh.Set(account, value, tiebreak);
                        }

                        foreach (var account in board.PendingRemovals)
                        {
                            // Removals run after the queued changes; the other way round, a queued
                            // change could put a deleted account back.
                            fresh.Remove(account);
                        }

                        board.Pending.Clear();
                        board.PendingRemovals.Clear();
                        board.Index = fresh;
                        board.Loaded = true;
                    }
                }
            }
            finally
            {
                board.LoadLock.Release();
            }
        }

        return new RankIndexHandle(board);
    }

    /// <summary>Records a committed change.</summary>
    public void Apply(StatisticChange change, string accountId)
    {
        Board? board;
        lock (gate)
        {
            boards.TryGetValue(change.StatisticId, out board);
        }

        if (board is null)
        {
            return; // not loaded yet: the first use scans the store
        }

        lock (board)
        {
            if (board.Loaded)
            {
                board.Index.Set(accountId, change.Value, change.Tiebreak);
            }
            else
            {
                board.Pending.Add((accountId, change.Value, change.Tiebreak));
            }
        }
    }

    /// <summary>Drops a deleted account from every board.</summary>
    public void RemoveAccount(string accountId)
    {
        Board[] all;
        lock (gate)
        {
            // Copied so that the dictionary lock is released before any board lock is taken.
            all = boards.Values.ToArray();
        }

        foreach (var board in all)
        {
            lock (board)
            {
                if (board.Loaded)
                {
                    board.Index.Remove(accountId);
                }
                else
                {
                    // The running scan may already have read this account's row, so the removal
                    // has to wait for the replay.
                    board.PendingRemovals.Add(accountId);
                }
            }
        }
    }

    // Nothing to note: this index lives and dies with the process that writes.
    public Task<RankWrite> BeginAsync(string accountId, IReadOnlyList<int> statisticIds, CancellationToken ct) =>
        Task.FromResult(new RankWrite(accountId, statisticIds, null));

    public Task CommitAsync(RankWrite write, IReadOnlyList<StatisticChange> changes, CancellationToken ct)
    {
        foreach (var c in changes)
        {
            Apply(c, write.AccountId);
        }

        return Task.CompletedTask;
    }

    public Task RemoveAccountAsync(string accountId, CancellationToken ct)
    {
        RemoveAccount(accountId);
        return Task.CompletedTask;
    }

    public async Task<IReadOnlyList<RankEntry>> RangeAsync(int statisticId, int start, int count, CancellationToken ct)
    {
        var board = await GetAsync(statisticId, ct);
        return board.Read(ix => Range(ix, start, count));
    }

    public async Task<(int First, IReadOnlyList<RankEntry> Entries)> AroundAsync(int statisticId, string accountId, int maxCount, CancellationToken ct)
    {
        var board = await GetAsync(statisticId, ct);
        return board.Read(ix =>
        {
            if (!ix.TryGet(accountId, out var v, out var tb))
            {
                return (0, (IReadOnlyList<RankEntry>)Array.Empty<RankEntry>());
            }

            // Rank, size and rows are read under one lock, so they agree. With 10 entries, rank 9
            // and maxCount 5, the window is (5, 5): positions 5 to 9.
            var (start, count) = RankWindow.Around(ix.RankOf(v, tb), ix.Count, maxCount);
            return (start, Range(ix, start, count));
        });
    }

    private static IReadOnlyList<RankEntry> Range(RankIndex ix, int start, int count)
    {
        // The capacity is clamped because a start past the end makes the difference negative: 10
        // entries from 8 leave room for 2, from 12 for 0.
        var list = new List<RankEntry>(Math.Max(0, Math.Min(count, ix.Count - start)));
        for (var i = Math.Max(0, start); i < ix.Count && i < start + count; i++)
        {
            var (owner, value, _) = ix.At(i);
            list.Add(new RankEntry(owner, value));
        }

        return list;
    }

    public async Task<(int Value, long Tiebreak, int Rank, int Count)?> PlayerAsync(int statisticId, string accountId, CancellationToken ct)
    {
        var board = await GetAsync(statisticId, ct);
        // The cast gives the conditional a nullable type, so its other branch can be null.
        return board.Read(ix => ix.TryGet(accountId, out var v, out var tb) ? ((int, long, int, int)?)(v, tb, ix.RankOf(v, tb), ix.Count) : null);
    }

    public sealed class Board
    {
        /// <summary>
        /// A semaphore, since a lock statement cannot be held across the awaits of the scan.
        /// </summary>
        public SemaphoreSlim LoadLock { get; } = new(1, 1);

        /// <summary>
        /// Turns true under the board's lock, together with the new Index; from then on changes go
        /// to Index instead of the queues.
        /// </summary>
        public bool Loaded { get; set; }

        public RankIndex Index { get; set; } = new();

        public List<(string, int, long)> Pending { get; } = new();

        public List<string> PendingRemovals { get; } = new();
    }

    /// <summary>Locked access to one loaded board.</summary>
    public readonly struct RankIndexHandle
    {
        private readonly Board board;

        internal RankIndexHandle(Board board) => this.board = board;

        /// <summary>
        /// The callback should return finished results, as Range does with its list: an index kept
        /// beyond the call would be read without the lock.
        /// </summary>
        public T Read<T>(Func<RankIndex, T> read)
        {
            lock (board)
            {
                return read(board.Index);
            }
        }
    }
}
