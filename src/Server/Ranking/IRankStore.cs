namespace GulpCity.Server.Ranking;

/// <summary>A player's record on one board: its score, and when it was reached (a sequence and a time).</summary>
/// <param name="Sequence">Increases with every improvement on the server: among equal scores the smaller one ranks higher.</param>
public readonly record struct RankedRecord(long PlayerId, long Score, long Sequence, long ReachedAtMs);

/// <summary>A record with its rank, 1 for the best.</summary>
public readonly record struct RankedEntry(long Rank, RankedRecord Record);

/// <summary>The records round one player's, best first, and that player's own (none when they have no record).</summary>
public sealed record AroundPage(IReadOnlyList<RankedEntry> Entries, RankedEntry? Me);

/// <summary>
/// The ranked index of every board: who is where. It is filled from the store at start and told of each change
/// only after the store has committed it, so it never shows what a crash could take back.
/// </summary>
public interface IRankStore : IAsyncDisposable
{
    /// <summary>Replaces a board's content with the store's records (any order).</summary>
    ValueTask RebuildAsync(BoardDefinition board, IReadOnlyCollection<RankedRecord> records, CancellationToken ct = default);

    /// <summary>Committed records, each replacing the player's previous record on the board.</summary>
    ValueTask ApplyAsync(string boardId, IReadOnlyList<RankedRecord> committed, CancellationToken ct = default);

    ValueTask<RankedEntry?> GetAsync(string boardId, long playerId, CancellationToken ct = default);

    /// <summary>The player's record without its rank, for a store where the rank costs more than the record.</summary>
    async ValueTask<RankedRecord?> RecordAsync(string boardId, long playerId, CancellationToken ct = default) =>
        (await GetAsync(boardId, playerId, ct))?.Record;

    ValueTask<IReadOnlyList<RankedEntry>> TopAsync(string boardId, int n, CancellationToken ct = default);

    /// <summary>Up to <paramref name="n"/> records above and <paramref name="n"/> below the player's, with the player's.</summary>
    ValueTask<AroundPage> AroundAsync(string boardId, long playerId, int n, CancellationToken ct = default);

    ValueTask<long> CountAsync(string boardId, CancellationToken ct = default);
}
