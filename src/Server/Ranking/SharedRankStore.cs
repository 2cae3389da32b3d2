using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace GulpCity.Server.Ranking;

/// <summary>
/// The ranks every instance shares: Redis answers while it is known to hold every committed record, the record of
/// truth (PostgreSQL) answers otherwise, slower but right. The server commits to the truth first, then applies here.
/// </summary>
/// <remarks>
/// A board is trusted when its "built" marker is in Redis (set by the instance that filled it from the truth) and
/// this instance has not lost a write to Redis since its last repair. A restarted, empty Redis has no marker: one
/// instance (holding a short lock) rebuilds it from the truth while every instance answers from the truth.
/// Lost writes (Redis unreachable, or an instance killed between its commit and its Redis write) are repaired by a
/// sweep of the records the truth wrote since a shared mark, run every check by whichever instance holds the
/// sweep lock. Rebuild and repair only ever add records with <c>ZADD GT</c>, so they can race live writes.
/// </remarks>
public sealed class SharedRankStore : RedisRankStore
{
    readonly IConnectionMultiplexer mux;
    readonly IRankTruth truth;
    readonly ILogger log;
    readonly string me = Guid.NewGuid().ToString("N");
    readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
    readonly Lock statesLock = new();
    readonly CancellationTokenSource stop = new();
    readonly TimeSpan every;
    Task? loop;

    sealed class State(BoardDefinition board)
    {
        public readonly BoardDefinition Board = board;
        public volatile bool Trusted;
        // Nothing is known until the first check. Each lost write bumps the count, so a repair that started
        // before the loss does not bring the board back.
        int losses = 1, repaired;
        public bool Lost => Volatile.Read(ref losses) != Volatile.Read(ref repaired);
        public int Losses => Volatile.Read(ref losses);
        public void Lose() { Interlocked.Increment(ref losses); Trusted = false; }
        public void Repaired(int upTo) { Volatile.Write(ref repaired, upTo); Trusted = !Lost; }
    }

    public SharedRankStore(IConnectionMultiplexer mux, IRankTruth truth, ILogger log, string prefix = "gulp:", TimeSpan? checkEvery = null)
        : base(mux, prefix)
    {
        this.mux = mux;
        this.truth = truth;
        this.log = log;
        every = checkEvery ?? TimeSpan.FromMilliseconds(200);
        mux.ConnectionFailed += (_, _) => LoseAll();
    }

    int refills;

    /// <summary>How many times this instance has filled Redis from the database.</summary>
    public int Refills => Volatile.Read(ref refills);

    /// <summary>True when the board's answers come from Redis.</summary>
    public bool IsTrusted(string boardId) => StateOf(boardId).Trusted;

    State StateOf(string boardId)
    {
        lock (statesLock)
            return states.TryGetValue(boardId, out var s) ? s : throw new KeyNotFoundException($"no board {boardId}");
    }

    State[] All()
    {
        lock (statesLock) return [.. states.Values];
    }

    void LoseAll()
    {
        foreach (var s in All()) s.Lose();
    }

    RedisKey Built(string id) => $"{Prefix}rank:{{{id}}}:built";
    RedisKey RebuildLock(string id) => $"{Prefix}rank:{{{id}}}:rebuilding";
    RedisKey SweepLock(string id) => $"{Prefix}rank:{{{id}}}:sweeping";
    RedisKey Mark(string id) => $"{Prefix}rank:{{{id}}}:mark";

    /// <summary>
    /// Registers the board; the records are not used, because other instances may be writing: the board is filled
    /// (or found filled) by the background check, which reads the truth itself after taking a mark.
    /// </summary>
    public override ValueTask RebuildAsync(BoardDefinition board, IReadOnlyCollection<RankedRecord> records, CancellationToken ct = default)
    {
        Know(board);
        lock (statesLock)
        {
            states.TryAdd(board.Id, new State(board));
            loop ??= Task.Run(LoopAsync);
        }
        return ValueTask.CompletedTask;
    }

    public override async ValueTask ApplyAsync(string boardId, IReadOnlyList<RankedRecord> committed, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        try { await base.ApplyAsync(boardId, committed, ct).ConfigureAwait(false); }
        catch (Exception e) when (IsRedisFault(e))
        {
            // Committed in the truth but not here: answer from the truth until the sweep has brought it back.
            s.Lose();
            log.LogWarning("Redis write failed; ranks come from the database until repaired: {Error}", e.Message);
        }
    }

    /// <summary>Redis's answer while the board is trusted (a Redis fault ends the trust), the truth's otherwise.</summary>
    async ValueTask<T> AnswerAsync<T>(State s, Func<ValueTask<T>> fromRedis, Func<Task<T>> fromTruth)
    {
        if (s.Trusted)
        {
            try { return await fromRedis().ConfigureAwait(false); }
            catch (Exception e) when (IsRedisFault(e)) { s.Lose(); }
        }
        return await fromTruth().ConfigureAwait(false);
    }

    public override ValueTask<RankedEntry?> GetAsync(string boardId, long playerId, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        return AnswerAsync(s, () => base.GetAsync(boardId, playerId, ct), () => truth.GetAsync(s.Board, playerId, ct));
    }

    public override ValueTask<RankedRecord?> RecordAsync(string boardId, long playerId, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        return AnswerAsync(s, () => base.RecordAsync(boardId, playerId, ct), () => truth.RecordAsync(s.Board, playerId, ct));
    }

    public override ValueTask<IReadOnlyList<RankedEntry>> TopAsync(string boardId, int n, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        return AnswerAsync(s, () => base.TopAsync(boardId, n, ct), () => truth.RangeAsync(s.Board, 0, n, ct));
    }

    public override ValueTask<AroundPage> AroundAsync(string boardId, long playerId, int n, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        return AnswerAsync(s, () => base.AroundAsync(boardId, playerId, n, ct), async () =>
        {
            var me = await truth.GetAsync(s.Board, playerId, ct).ConfigureAwait(false);
            if (me is null) return new AroundPage([], null);
            long at = me.Value.Rank - 1, from = Math.Max(0, at - n);
            return new AroundPage(await truth.RangeAsync(s.Board, from, (int)(at - from + 1 + n), ct).ConfigureAwait(false), me);
        });
    }

    public override ValueTask<long> CountAsync(string boardId, CancellationToken ct = default)
    {
        var s = StateOf(boardId);
        return AnswerAsync(s, () => base.CountAsync(boardId, ct), () => truth.CountAsync(boardId, ct));
    }

    static bool IsRedisFault(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    async Task LoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            foreach (var s in All())
            {
                try { await CheckAsync(s, stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
                catch (Exception e) when (IsRedisFault(e))
                {
                    s.Lose();
                    log.LogWarning("Rank check of {Board} failed; answering from the database: {Error}", s.Board.Id, e.Message);
                }
                catch (Exception e)
                {
                    // The database is down: nothing new commits, so Redis misses nothing; repair waits for it.
                    log.LogWarning("Rank repair of {Board} waits for the database: {Error}", s.Board.Id, e.Message);
                }
            }
            try { await Task.Delay(every, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    async Task CheckAsync(State s, CancellationToken ct)
    {
        string id = s.Board.Id;
        if (!mux.IsConnected) { s.Lose(); return; }
        if (!await Db.KeyExistsAsync(Built(id)).ConfigureAwait(false))
        {
            s.Lose();
            if (await Db.StringSetAsync(RebuildLock(id), me, TimeSpan.FromSeconds(30), When.NotExists).ConfigureAwait(false))
            {
                try { await RefillAsync(s, ct).ConfigureAwait(false); }
                finally { await ReleaseAsync(RebuildLock(id)).ConfigureAwait(false); }
            }
            return;
        }
        if (s.Lost)
        {
            // This instance lost writes (or has just started): repair from the shared mark before trusting Redis.
            int losses = s.Losses;
            await SweepAsync(s, ct).ConfigureAwait(false);
            s.Repaired(losses);
            return;
        }
        if (await Db.StringSetAsync(SweepLock(id), me, TimeSpan.FromSeconds(10), When.NotExists).ConfigureAwait(false))
        {
            try { await SweepAsync(s, ct).ConfigureAwait(false); }
            finally { await ReleaseAsync(SweepLock(id)).ConfigureAwait(false); }
        }
    }

    async Task RefillAsync(State s, CancellationToken ct)
    {
        string id = s.Board.Id;
        var started = DateTime.UtcNow;
        int losses = s.Losses;
        // The mark first: whatever commits while the records are read is picked up by the sweep after.
        long mark = await truth.MarkAsync(ct).ConfigureAwait(false);
        var records = await truth.LoadRecordsAsync(id, ct).ConfigureAwait(false);
        await Db.KeyExpireAsync(RebuildLock(id), TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        await AddAsync(s.Board, RanksKey(id), RecordsKey(id), records, ct).ConfigureAwait(false);
        await Db.StringSetAsync(Mark(id), mark).ConfigureAwait(false);
        await SweepAsync(s, ct).ConfigureAwait(false);
        await Db.StringSetAsync(Built(id), $"{me} {started:O} {records.Count}").ConfigureAwait(false);
        s.Repaired(losses);
        Interlocked.Increment(ref refills);
        log.LogInformation("Ranks of {Board} rebuilt from the database: {Count} records in {Seconds:F2} s", id, records.Count, (DateTime.UtcNow - started).TotalSeconds);
    }

    async Task SweepAsync(State s, CancellationToken ct)
    {
        string id = s.Board.Id;
        var held = await Db.StringGetAsync(Mark(id)).ConfigureAwait(false);
        long mark = held.HasValue ? (long)held : 0;
        var (changed, next) = await truth.ChangedSinceAsync(id, mark, ct).ConfigureAwait(false);
        await AddAsync(s.Board, RanksKey(id), RecordsKey(id), changed, ct).ConfigureAwait(false);
        // Marks only move forward, whoever swept last.
        await Db.ScriptEvaluateAsync("if tonumber(redis.call('GET', KEYS[1]) or '0') < tonumber(ARGV[1]) then redis.call('SET', KEYS[1], ARGV[1]) end",
            [Mark(id)], [next]).ConfigureAwait(false);
    }

    Task ReleaseAsync(RedisKey key) =>
        Db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [key], [me]);

    public override async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (loop is not null)
        {
            try { await loop.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        stop.Dispose();
    }
}
