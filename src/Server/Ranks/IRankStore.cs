namespace GulpCity.Server.Ranks;

/// <summary>A record as the rank store holds it, with its rank on its board (1 for the best).</summary>
public readonly record struct RankedRecord(string PlayerId, long Score, long Rank);

/// <summary>A board as the rank store sees it: its id and which way it sorts.</summary>
public readonly record struct RankBoard(string Id, bool LowerIsBetter);

/// <summary>
/// Ranks of every board's records. A better score ranks higher; among equal scores the one reached first (the smaller sequence) does.
/// Records only get better (the <c>best</c> operator): a worse or equal later score leaves the record as it was.
/// Callers write here only after the record of truth has committed.
/// </summary>
public interface IRankStore
{
    /// <summary>Keeps the better of the held record and this one; answers the player's rank afterwards.</summary>
    ValueTask<long> SubmitAsync(RankBoard board, string playerId, long score, long sequence);

    /// <summary>The player's record and rank, or none when the player has no record on the board.</summary>
    ValueTask<RankedRecord?> FindAsync(RankBoard board, string playerId);

    /// <summary>Up to <paramref name="count"/> records from rank <paramref name="firstRank"/> on, best first.</summary>
    ValueTask<IReadOnlyList<RankedRecord>> RangeAsync(RankBoard board, long firstRank, int count);

    ValueTask<long> CountAsync(RankBoard board);
}
