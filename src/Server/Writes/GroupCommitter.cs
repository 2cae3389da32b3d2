using System.Threading.Channels;
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using Microsoft.Extensions.Logging;

namespace GulpCity.Server.Writes;

/// <summary>
/// The one writer. Requests queue their writes; the writer takes everything waiting (up to a batch), decides each
/// write against the committed state plus the writes of the batch still committing and its own earlier ones,
/// commits the batch in one transaction, then updates the ranked index and the names, and only then answers every
/// request of the batch.
/// </summary>
public sealed class GroupCommitter : IAsyncDisposable
{
    readonly Channel<WriteOp> queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(100_000)
    {
        // Read by the one writer, which may wait for more while its previous batch commits.
        SingleReader = false,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly IStore store;
    readonly IRankStore ranks;
    readonly PlayerDirectory directory;
    readonly BoardLookup boards;
    readonly int maxBatch;
    readonly ILogger log;
    readonly Task loop;
    long sequence;

    public GroupCommitter(IStore store, IRankStore ranks, PlayerDirectory directory, BoardLookup boards, long lastSequence,
        TimeProvider clock, int maxBatch, ILogger log)
    {
        this.store = store;
        this.ranks = ranks;
        this.directory = directory;
        this.boards = boards;
        this.maxBatch = maxBatch;
        this.log = log;
        Clock = clock;
        sequence = lastSequence;
        loop = Task.Run(RunAsync);
    }

    public TimeProvider Clock { get; }

    /// <summary>Commits so far, and the writes they carried: the batching at work.</summary>
    public long Commits { get; private set; }
    public long Writes { get; private set; }

    public async Task<T> Enqueue<T>(WriteOp<T> op, CancellationToken ct)
    {
        await queue.Writer.WriteAsync(op, ct);
        return await op.Done.Task;
    }

    internal IStore Store => store;
    internal IRankStore Ranks => ranks;
    internal PlayerDirectory Directory => directory;
    internal BoardDefinition Board(string id) => boards(id) ?? throw new KeyNotFoundException(id);
    internal long NextSequence() => ++sequence;

    async Task RunAsync()
    {
        // Batch N+1 is collected and planned while batch N commits; it commits only after N is durable and indexed,
        // so commits and the index keep their order. It was planned on N's writes, so when N fails it fails too.
        Task<bool>? inflight = null;
        BatchContext? previous = null;
        var batch = new List<WriteOp>(maxBatch);
        while (true)
        {
            bool open;
            if (inflight is null) open = await queue.Reader.WaitToReadAsync();
            else
            {
                var more = queue.Reader.WaitToReadAsync().AsTask();
                await Task.WhenAny(inflight, more);
                if (!more.IsCompleted)
                {
                    await inflight;
                    inflight = null;
                    previous = null;
                }
                open = await more;
            }
            if (!open) break;
            batch.Clear();
            while (batch.Count < maxBatch && queue.Reader.TryRead(out var op)) batch.Add(op);
            var ctx = new BatchContext(this, previous, inflight);
            await ctx.PrefetchAsync(batch);
            var planned = new List<WriteOp>(batch.Count);
            var refused = new List<WriteOp>();
            foreach (var op in batch)
            {
                try
                {
                    if (await op.PlanAsync(ctx)) planned.Add(op);
                    else refused.Add(op);
                }
                catch (Exception e)
                {
                    log.LogError(e, "a write could not be planned");
                    op.Fail(e);
                }
            }
            if (inflight is not null && !await inflight)
            {
                var failed = new StoreUnavailableException(new InvalidOperationException("the batch before this one failed to commit"));
                foreach (var op in planned) op.Fail(failed);
                foreach (var op in refused) op.Fail(failed);
                inflight = null;
                previous = null;
                continue;
            }
            // A refusal read the state the earlier batch leaves, so it is given only once that batch is durable.
            foreach (var op in refused) op.AnswerRefusal();
            ctx.EarlierDone();
            previous = ctx;
            inflight = CommitAsync(ctx, planned);
        }
        if (inflight is not null) await inflight;
        await Task.WhenAll(answering.Keys);
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> answering = new();

    async Task<bool> CommitAsync(BatchContext ctx, List<WriteOp> planned)
    {
        try
        {
            await store.CommitAsync(ctx.Writes, boards);
        }
        catch (Exception e)
        {
            // Nothing of the batch is kept, so nothing of it reaches the index; sequences are not reused.
            log.LogError(e, "a batch of {Count} writes failed to commit", planned.Count);
            foreach (var op in planned) op.Fail(new StoreUnavailableException(e));
            return false;
        }
        Commits++;
        Writes += planned.Count;
        try
        {
            foreach (var p in ctx.Writes.NewPlayers) directory.SetCommitted(p.PlayerId, p.Name);
            foreach (var (player, name) in ctx.Writes.Names) directory.SetCommitted(player, name);
            foreach (var (boardId, applied) in ctx.Writes.Applied)
                if (applied.Count > 0) await ranks.ApplyAsync(boardId, applied);
        }
        catch (Exception e)
        {
            // Committed but not indexed: the store is right, the index is behind until the next start.
            log.LogError(e, "the ranked index could not take a committed batch");
        }
        // Answered side by side (with a shared rank store each answer waits on a round trip of its own) and handed
        // off: the next batch need not wait for them.
        var answers = Task.WhenAll(planned.Select(async op =>
        {
            try { await op.FinishAsync(ctx); }
            catch (Exception e) { op.Fail(e); }
        }));
        if (!answers.IsCompleted)
        {
            answering[answers] = 0;
            _ = answers.ContinueWith(t => answering.TryRemove(t, out _), TaskScheduler.Default);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}

/// <summary>The batch being built: the store's writes and what they change, seen by later writes of the same batch.</summary>
public sealed class BatchContext(GroupCommitter committer, BatchContext? earlier, Task<bool>? earlierCommit)
{
    public GroupCommitter Committer { get; } = committer;
    public WriteBatch Writes { get; } = new();
    public Dictionary<string, NewPlayer> NewDevices { get; } = new(StringComparer.Ordinal);

    // The committed records the batch's writes will look at, read side by side before planning: a shared rank
    // store answers each after a round trip, which one after another would hold the writer up.
    readonly Dictionary<(string, long), RankedRecord?> prefetched = [];
    readonly Dictionary<string, HashSet<long>> taken = new(StringComparer.Ordinal);

    // The batch still committing while this one is planned: its writes are newer than the index.
    BatchContext? earlier = earlier;

    /// <summary>The earlier batch is durable and indexed: the index alone holds what it wrote.</summary>
    internal void EarlierDone() => earlier = null;

    /// <summary>Waits for the batch still committing (a write that reads the store itself needs it there).</summary>
    public async ValueTask WaitForEarlierAsync()
    {
        if (earlierCommit is not null) await earlierCommit;
    }

    public async Task PrefetchAsync(IReadOnlyList<WriteOp> ops)
    {
        var wanted = ops.Select(o => o.RecordNeeded).OfType<(string BoardId, long PlayerId)>().Distinct().ToArray();
        if (wanted.Length < 2) return;
        try
        {
            var found = await Task.WhenAll(wanted.Select(w => Committer.Ranks.RecordAsync(w.BoardId, w.PlayerId).AsTask()));
            for (int i = 0; i < wanted.Length; i++) prefetched[wanted[i]] = found[i];
        }
        catch (Exception)
        {
            // Each write reads its record itself then, and meets the fault there.
            prefetched.Clear();
        }
    }

    /// <summary>After the commit: whether the store took this player's new record on the board.</summary>
    public bool Taken(string boardId, long playerId)
    {
        // The batch's answers run side by side.
        lock (taken)
        {
            if (!taken.TryGetValue(boardId, out var set))
            {
                set = Writes.Applied.TryGetValue(boardId, out var applied) ? applied.Select(r => r.PlayerId).ToHashSet() : [];
                taken[boardId] = set;
            }
            return set.Contains(playerId);
        }
    }

    /// <summary>The player's record on the board as this batch leaves it so far.</summary>
    public async ValueTask<RankedRecord?> RecordOf(string boardId, long playerId)
    {
        if (Writes.Records.TryGetValue(boardId, out var mine) && mine.TryGetValue(playerId, out var r)) return r;
        if (earlier is not null && earlier.Writes.Records.TryGetValue(boardId, out var theirs) && theirs.TryGetValue(playerId, out var e)) return e;
        if (prefetched.TryGetValue((boardId, playerId), out var committed)) return committed;
        return await Committer.Ranks.RecordAsync(boardId, playerId);
    }

    public void SetRecord(string boardId, RankedRecord record)
    {
        if (!Writes.Records.TryGetValue(boardId, out var mine)) Writes.Records[boardId] = mine = new Dictionary<long, RankedRecord>();
        mine[record.PlayerId] = record;
    }
}

public sealed class StoreUnavailableException(Exception inner) : Exception("the store could not commit", inner);

public abstract class WriteOp
{
    /// <summary>Decides the write and adds it to the batch; false when it is answered already (refused).</summary>
    public abstract ValueTask<bool> PlanAsync(BatchContext ctx);

    /// <summary>The committed record this write will read while planning, so the batch can read them all at once.</summary>
    public virtual (string BoardId, long PlayerId)? RecordNeeded => null;

    /// <summary>After the commit: answers the request.</summary>
    public abstract ValueTask FinishAsync(BatchContext ctx);

    /// <summary>Gives the refusal decided while planning.</summary>
    public abstract void AnswerRefusal();

    public abstract void Fail(Exception e);
}

public abstract class WriteOp<T> : WriteOp
{
    public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    T? refusal;
    bool refused;

    /// <summary>Refuses while planning; the answer goes out once the state it was decided on is durable.</summary>
    protected bool Refuse(T answer)
    {
        refusal = answer;
        refused = true;
        return false;
    }

    public override void AnswerRefusal()
    {
        if (refused) Done.TrySetResult(refusal!);
    }

    public override void Fail(Exception e) => Done.TrySetException(e);
}
