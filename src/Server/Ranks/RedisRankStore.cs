using StackExchange.Redis;

namespace GulpCity.Server.Ranks;

/// <summary>
/// Ranks in Redis sorted sets, one per board, shared by every instance: the member is the player id and the
/// member's score is <see cref="RankKey"/> of the record, so <c>ZADD … GT</c> is the <c>best</c> operator and
/// <c>ZREVRANK</c> / <c>ZREVRANGE</c> answer ranks, top N and neighbours. Applying the same record twice, or an
/// older one after a newer one, changes nothing, which is what lets a rebuild run beside live submits.
/// </summary>
public sealed class RedisRankStore(IConnectionMultiplexer redis, string prefix = "gulp:") : IRankStore
{
    IDatabase Db => redis.GetDatabase();

    public RedisKey KeyOf(RankBoard board) => $"{prefix}rank:{board.Id}";

    public async ValueTask<long> SubmitAsync(RankBoard board, string playerId, long score, long sequence)
    {
        var key = KeyOf(board);
        // Sent together on one connection, so the rank is read after the add.
        var add = Db.SortedSetAddAsync(key, playerId, RankKey.Encode(score, sequence, board.LowerIsBetter), SortedSetWhen.GreaterThan);
        var rank = Db.SortedSetRankAsync(key, playerId, Order.Descending);
        await add.ConfigureAwait(false);
        return (await rank.ConfigureAwait(false) ?? throw new InvalidOperationException("record vanished after its add")) + 1;
    }

    /// <summary>Applies many records at once (a rebuild); the same rules as <see cref="SubmitAsync"/>.</summary>
    public Task AddManyAsync(RankBoard board, IReadOnlyList<(string PlayerId, long Score, long Sequence)> records)
    {
        var entries = new SortedSetEntry[records.Count];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new SortedSetEntry(records[i].PlayerId, RankKey.Encode(records[i].Score, records[i].Sequence, board.LowerIsBetter));
        return Db.SortedSetAddAsync(KeyOf(board), entries, SortedSetWhen.GreaterThan);
    }

    public async ValueTask<RankedRecord?> FindAsync(RankBoard board, string playerId)
    {
        // One transaction, so the rank and the score belong to the same moment.
        var tx = Db.CreateTransaction();
        var rank = tx.SortedSetRankAsync(KeyOf(board), playerId, Order.Descending);
        var value = tx.SortedSetScoreAsync(KeyOf(board), playerId);
        await tx.ExecuteAsync().ConfigureAwait(false);
        if (await rank.ConfigureAwait(false) is not long r || await value.ConfigureAwait(false) is not double v) return null;
        return new RankedRecord(playerId, RankKey.ScoreOf(v, board.LowerIsBetter), r + 1);
    }

    public async ValueTask<IReadOnlyList<RankedRecord>> RangeAsync(RankBoard board, long firstRank, int count)
    {
        if (count <= 0) return [];
        long start = Math.Max(1, firstRank) - 1;
        var entries = await Db.SortedSetRangeByRankWithScoresAsync(KeyOf(board), start, start + count - 1, Order.Descending).ConfigureAwait(false);
        var list = new RankedRecord[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            list[i] = new RankedRecord(entries[i].Element!, RankKey.ScoreOf(entries[i].Score, board.LowerIsBetter), start + i + 1);
        }
        return list;
    }

    public async ValueTask<long> CountAsync(RankBoard board) => await Db.SortedSetLengthAsync(KeyOf(board)).ConfigureAwait(false);
}
