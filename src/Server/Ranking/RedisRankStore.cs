using System.Globalization;
using StackExchange.Redis;

namespace GulpCity.Server.Ranking;

/// <summary>
/// Ranks in Redis, shared by every instance. Per board a sorted set (member: the player id; member's score:
/// <see cref="RankKey"/> of the record) answers ranks, top N and neighbours with <c>ZREVRANK</c> and
/// <c>ZREVRANGE</c>, and <c>ZADD … GT</c> keeps the better record; a hash beside it keeps each record's sequence and
/// time, written only when the sorted set took the record. Applying a record twice, or an older one after a newer
/// one, changes nothing, so a rebuild can run beside live writes.
/// </summary>
public class RedisRankStore(IConnectionMultiplexer redis, string prefix = "gulp:") : IRankStore
{
    // KEYS: sorted set, hash. ARGV: member, rank key, "sequence:time" per record. One ZADD GT for the page, one
    // ZMSCORE to see which records the set took, one HSET for those: three calls however long the page.
    const string ApplyScript = """
        local z, members = {}, {}
        for i = 1, #ARGV, 3 do
          z[#z + 1] = ARGV[i + 1]
          z[#z + 1] = ARGV[i]
          members[#members + 1] = ARGV[i]
        end
        redis.call('ZADD', KEYS[1], 'GT', unpack(z))
        local held = redis.call('ZMSCORE', KEYS[1], unpack(members))
        local h = {}
        for j = 1, #members do
          if tonumber(held[j]) == tonumber(ARGV[3 * j - 1]) then
            h[#h + 1] = members[j]
            h[#h + 1] = ARGV[3 * j]
          end
        end
        if #h > 0 then redis.call('HSET', KEYS[2], unpack(h)) end
        return 0
        """;

    // Turns a ZREVRANGE … WITHSCORES page into member, rank key, "sequence:time" triples after the first index.
    const string PageOut = """
        for i = 1, #page, 2 do
          out[#out + 1] = page[i]
          out[#out + 1] = page[i + 1]
          out[#out + 1] = redis.call('HGET', KEYS[2], page[i]) or '0:0'
        end
        return out
        """;

    // KEYS: sorted set, hash. ARGV: first index, last index.
    const string RangeScript = """
        local page = redis.call('ZREVRANGE', KEYS[1], ARGV[1], ARGV[2], 'WITHSCORES')
        local out = {tonumber(ARGV[1])}
        """ + "\n" + PageOut;

    // KEYS: sorted set, hash. ARGV: member, n. Nothing when the member has no record: the player and the
    // neighbours in one atomic step.
    const string AroundScript = """
        local r = redis.call('ZREVRANK', KEYS[1], ARGV[1])
        if not r then return {} end
        local from = math.max(0, r - tonumber(ARGV[2]))
        local page = redis.call('ZREVRANGE', KEYS[1], from, r + tonumber(ARGV[2]), 'WITHSCORES')
        local out = {from}
        """ + "\n" + PageOut;

    protected const int Page = 2000;
    readonly Dictionary<string, BoardDefinition> boards = new(StringComparer.Ordinal);
    readonly Lock boardsLock = new();

    protected IDatabase Db => redis.GetDatabase();
    protected string Prefix => prefix;

    public RedisKey RanksKey(string boardId) => $"{prefix}rank:{{{boardId}}}";
    public RedisKey RecordsKey(string boardId) => $"{prefix}rank:{{{boardId}}}:records";

    protected BoardDefinition Board(string boardId)
    {
        lock (boardsLock)
            return boards.TryGetValue(boardId, out var b) ? b : throw new KeyNotFoundException($"no board {boardId}");
    }

    protected void Know(BoardDefinition board)
    {
        lock (boardsLock) boards[board.Id] = board;
    }

    /// <summary>Replaces the board's content: filled under temporary keys, then renamed over the live ones at once.</summary>
    public virtual async ValueTask RebuildAsync(BoardDefinition board, IReadOnlyCollection<RankedRecord> records, CancellationToken ct = default)
    {
        Know(board);
        string tmp = $"{prefix}rebuild:{Guid.NewGuid():N}";
        RedisKey ranks = tmp + ":ranks", recs = tmp + ":records";
        await AddAsync(board, ranks, recs, records, ct).ConfigureAwait(false);
        var tx = Db.CreateTransaction();
        _ = tx.KeyDeleteAsync([RanksKey(board.Id), RecordsKey(board.Id)]);
        if (records.Count > 0)
        {
            _ = tx.KeyRenameAsync(ranks, RanksKey(board.Id));
            _ = tx.KeyRenameAsync(recs, RecordsKey(board.Id));
        }
        await tx.ExecuteAsync().ConfigureAwait(false);
    }

    public virtual ValueTask ApplyAsync(string boardId, IReadOnlyList<RankedRecord> committed, CancellationToken ct = default) =>
        new(AddAsync(Board(boardId), RanksKey(boardId), RecordsKey(boardId), committed, ct));

    /// <summary>Adds records with the best operator, a page per script call, a few calls in flight.</summary>
    protected async Task AddAsync(BoardDefinition board, RedisKey ranks, RedisKey recs, IReadOnlyCollection<RankedRecord> records, CancellationToken ct)
    {
        var pending = new List<Task>();
        var args = new List<RedisValue>(Math.Min(records.Count, Page) * 3);
        foreach (var r in records)
        {
            args.Add(r.PlayerId);
            args.Add(KeyText(board, r));
            args.Add($"{r.Sequence}:{r.ReachedAtMs}");
            if (args.Count >= Page * 3) Flush();
            if (pending.Count >= 8) { await Task.WhenAll(pending).ConfigureAwait(false); pending.Clear(); ct.ThrowIfCancellationRequested(); }
        }
        Flush();
        await Task.WhenAll(pending).ConfigureAwait(false);

        void Flush()
        {
            if (args.Count == 0) return;
            pending.Add(Db.ScriptEvaluateAsync(ApplyScript, [ranks, recs], [.. args]));
            args.Clear();
        }
    }

    // Round-trip text: the script compares it with ZSCORE's answer as numbers.
    static string KeyText(BoardDefinition board, RankedRecord r) =>
        RankKey.Encode(r.Score, r.Sequence, !board.HigherIsBetter).ToString("R", CultureInfo.InvariantCulture);

    public virtual async ValueTask<RankedEntry?> GetAsync(string boardId, long playerId, CancellationToken ct = default)
    {
        var board = Board(boardId);
        // One transaction, so rank, score and time belong to the same moment.
        var tx = Db.CreateTransaction();
        var rank = tx.SortedSetRankAsync(RanksKey(boardId), playerId, Order.Descending);
        var value = tx.SortedSetScoreAsync(RanksKey(boardId), playerId);
        var meta = tx.HashGetAsync(RecordsKey(boardId), playerId);
        await tx.ExecuteAsync().ConfigureAwait(false);
        if (await rank.ConfigureAwait(false) is not long r || await value.ConfigureAwait(false) is not double v) return null;
        return new RankedEntry(r + 1, Record(board, playerId, v, await meta.ConfigureAwait(false)));
    }

    /// <summary>The record without its rank: one round trip, no rank to count.</summary>
    public virtual async ValueTask<RankedRecord?> RecordAsync(string boardId, long playerId, CancellationToken ct = default)
    {
        var board = Board(boardId);
        var value = Db.SortedSetScoreAsync(RanksKey(boardId), playerId);
        var meta = Db.HashGetAsync(RecordsKey(boardId), playerId);
        return await value.ConfigureAwait(false) is double v ? Record(board, playerId, v, await meta.ConfigureAwait(false)) : null;
    }

    public virtual async ValueTask<IReadOnlyList<RankedEntry>> TopAsync(string boardId, int n, CancellationToken ct = default) =>
        await RangeAsync(Board(boardId), 0, n).ConfigureAwait(false);

    public virtual async ValueTask<AroundPage> AroundAsync(string boardId, long playerId, int n, CancellationToken ct = default)
    {
        var board = Board(boardId);
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(AroundScript, [RanksKey(boardId), RecordsKey(boardId)], [playerId, n]).ConfigureAwait(false))!;
        if (result.Length == 0) return new AroundPage([], null);
        var page = Entries(board, (long)result[0], result, 1);
        return new AroundPage(page, page.First(e => e.Record.PlayerId == playerId));
    }

    public virtual async ValueTask<long> CountAsync(string boardId, CancellationToken ct = default)
    {
        Board(boardId);
        return await Db.SortedSetLengthAsync(RanksKey(boardId)).ConfigureAwait(false);
    }

    async Task<IReadOnlyList<RankedEntry>> RangeAsync(BoardDefinition board, long from, int count)
    {
        if (count <= 0) return [];
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(RangeScript, [RanksKey(board.Id), RecordsKey(board.Id)], [from, from + count - 1]).ConfigureAwait(false))!;
        return Entries(board, from, result, 1);
    }

    /// <summary>Triples of member, rank key and "sequence:time" from <paramref name="at"/> on; the first is at 0-based rank <paramref name="from"/>.</summary>
    static List<RankedEntry> Entries(BoardDefinition board, long from, RedisResult[] result, int at)
    {
        var page = new List<RankedEntry>((result.Length - at) / 3);
        for (int i = at; i + 2 < result.Length; i += 3)
        {
            long player = long.Parse((string)result[i]!, CultureInfo.InvariantCulture);
            double v = double.Parse((string)result[i + 1]!, CultureInfo.InvariantCulture);
            page.Add(new RankedEntry(from + (i - at) / 3 + 1, Record(board, player, v, (RedisValue)result[i + 2])));
        }
        return page;
    }

    static RankedRecord Record(BoardDefinition board, long playerId, double value, RedisValue meta)
    {
        string s = meta.HasValue ? (string)meta! : "0:0";
        int colon = s.IndexOf(':');
        long seq = long.Parse(s.AsSpan(0, colon), CultureInfo.InvariantCulture);
        long at = long.Parse(s.AsSpan(colon + 1), CultureInfo.InvariantCulture);
        return new RankedRecord(playerId, RankKey.ScoreOf(value, !board.HigherIsBetter), seq, at);
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
