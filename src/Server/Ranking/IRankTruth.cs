namespace GulpCity.Server.Ranking;

/// <summary>
/// The record of truth, as the shared ranks need it: every record (to rebuild), the records written since a mark
/// (to repair), and slow but correct answers while the shared ranks are not to be trusted.
/// </summary>
public interface IRankTruth
{
    Task<List<RankedRecord>> LoadRecordsAsync(string boardId, CancellationToken ct = default);

    /// <summary>A mark such that every write committed after this call is seen by <see cref="ChangedSinceAsync"/> from it.</summary>
    Task<long> MarkAsync(CancellationToken ct = default);

    /// <summary>The records written at or after <paramref name="mark"/> (some older ones may come too), and the next mark.</summary>
    Task<(List<RankedRecord> Changed, long Next)> ChangedSinceAsync(string boardId, long mark, CancellationToken ct = default);

    Task<RankedEntry?> GetAsync(BoardDefinition board, long playerId, CancellationToken ct = default);

    /// <summary>The record alone, which costs far less than its rank.</summary>
    Task<RankedRecord?> RecordAsync(BoardDefinition board, long playerId, CancellationToken ct = default);

    /// <summary>Up to <paramref name="count"/> records from 0-based position <paramref name="from"/>, best first.</summary>
    Task<IReadOnlyList<RankedEntry>> RangeAsync(BoardDefinition board, long from, int count, CancellationToken ct = default);

    Task<long> CountAsync(string boardId, CancellationToken ct = default);
}
