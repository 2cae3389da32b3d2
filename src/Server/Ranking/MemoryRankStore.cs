/*
 * Each board is held twice: a tree ordered by sort key and sequence gives ranks and pages, and a
 * dictionary by player gives the full records, including the time the tree lacks. A rebuild fills
 * a new board out of sight and then swaps it in, so it must run once for a board before other
 * calls can find it. Later changes update both structures in place under that board's write lock,
 * while queries share its read lock. All the work is done before the returned ValueTask is handed
 * back.
 */
namespace GulpCity.Server.Ranking;

/// <summary>The default ranked index: one order-statistic tree per board in this process, readers in parallel.</summary>
public sealed class MemoryRankStore : IRankStore
{
    sealed class Board(BoardDefinition definition, int capacity)
    {
        public readonly BoardDefinition Definition = definition;
        public readonly RankTree Tree = new();
        public readonly Dictionary<long, RankedRecord> ByPlayer = new(capacity);
        public readonly ReaderWriterLockSlim Lock = new();

        /// <summary>
        /// The tree puts smaller keys first, so scores 50 and 30 become -50 and -30 when higher is
        /// better, and 50 ranks first.
        /// </summary>
        public long SortKey(long score) => Definition.HigherIsBetter ? -score : score;
    }

    // Copied on rebuild, so readers look boards up without a lock.
    volatile Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    /// <summary>
    /// Serialises the copy and swap: two rebuilds copying the same old dictionary would otherwise
    /// lose one of the boards.
    /// </summary>
    readonly Lock boardsLock = new();

    public ValueTask RebuildAsync(BoardDefinition definition, IReadOnlyCollection<RankedRecord> records, CancellationToken ct = default)
    {
        var board = new Board(definition, records.Count);
        var sorted = new List<(long, long, long)>(records.Count);
        foreach (var r in records)
        {
            if (!board.ByPlayer.TryAdd(r.PlayerId, r)) throw new InvalidOperationException($"player {r.PlayerId} has two records on {definition.Id}");
            sorted.Add((board.SortKey(r.Score), r.Sequence, r.PlayerId));
        }
        // Player id is not compared, because a tie on both key and sequence is rejected just
        // below; the tree needs distinct pairs.
        sorted.Sort(static (a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.CompareTo(b.Item2));
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i].Item1 == sorted[i - 1].Item1 && sorted[i].Item2 == sorted[i - 1].Item2)
                throw new InvalidOperationException($"two records on {definition.Id} share score and sequence");
        board.Tree.BuildSorted(sorted);
        // Published only once complete, so no board lock is needed while filling it; readers
        // already holding the old board finish on it.
        lock (boardsLock) boards = new Dictionary<string, Board>(boards, StringComparer.Ordinal) { [definition.Id] = board };
        return ValueTask.CompletedTask;
    }

    public ValueTask ApplyAsync(string boardId, IReadOnlyList<RankedRecord> committed, CancellationToken ct = default)
    {
        var board = Find(boardId);
        board.Lock.EnterWriteLock();
        try
        {
            foreach (var r in committed)
            {
                // The tree finds a node by key and sequence, so the old record's own values are
                // needed, and it must go before the insert or the player would hold two places.
                if (board.ByPlayer.TryGetValue(r.PlayerId, out var old)) board.Tree.Remove(board.SortKey(old.Score), old.Sequence);
                board.Tree.Insert(board.SortKey(r.Score), r.Sequence, r.PlayerId);
                board.ByPlayer[r.PlayerId] = r;
            }
        }
        finally { board.Lock.ExitWriteLock(); }
        return ValueTask.CompletedTask;
    }

    public ValueTask<RankedEntry?> GetAsync(string boardId, long playerId, CancellationToken ct = default)
    {
        var board = Find(boardId);
        board.Lock.EnterReadLock();
        try { return ValueTask.FromResult(Entry(board, playerId)); }
        finally { board.Lock.ExitReadLock(); }
    }

    public ValueTask<IReadOnlyList<RankedEntry>> TopAsync(string boardId, int n, CancellationToken ct = default)
    {
        var board = Find(boardId);
        board.Lock.EnterReadLock();
        try { return ValueTask.FromResult<IReadOnlyList<RankedEntry>>(Page(board, 0, n)); }
        finally { board.Lock.ExitReadLock(); }
    }

    public ValueTask<AroundPage> AroundAsync(string boardId, long playerId, int n, CancellationToken ct = default)
    {
        var board = Find(boardId);
        board.Lock.EnterReadLock();
        try
        {
            var me = Entry(board, playerId);
            if (me is null) return ValueTask.FromResult(new AroundPage([], null));
            int at = (int)me.Value.Rank - 1;
            // With rank 3 and n = 5, at is 2, from is 0 and the count is 8: two above, the player,
            // five below.
            int from = Math.Max(0, at - n);
            return ValueTask.FromResult(new AroundPage(Page(board, from, at - from + 1 + n), me));
        }
        finally { board.Lock.ExitReadLock(); }
    }

    public ValueTask<long> CountAsync(string boardId, CancellationToken ct = default)
    {
        var board = Find(boardId);
        board.Lock.EnterReadLock();
        try { return ValueTask.FromResult((long)board.Tree.Count); }
        finally { board.Lock.ExitReadLock(); }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    static RankedEntry? Entry(Board board, long playerId)
    {
        if (!board.ByPlayer.TryGetValue(playerId, out var r)) return null;
        // CountBefore is 0-based, so the best record gets 0 + 1 = 1.
        return new RankedEntry(board.Tree.CountBefore(board.SortKey(r.Score), r.Sequence) + 1L, r);
    }

    static List<RankedEntry> Page(Board board, int from, int count)
    {
        // The cap only limits the initial allocation for a large count; the list still grows as
        // needed.
        var rows = new List<(long, long, long)>(Math.Min(count, 256));
        board.Tree.Range(from, count, rows);
        var page = new List<RankedEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++) page.Add(new RankedEntry(from + i + 1L, board.ByPlayer[rows[i].Item3]));
        return page;
    }

    Board Find(string boardId) =>
        boards.TryGetValue(boardId, out var b) ? b : throw new KeyNotFoundException($"no board {boardId}");
}
