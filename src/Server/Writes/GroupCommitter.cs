using System.Threading.Channels;
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using Microsoft.Extensions.Logging;

namespace GulpCity.Server.Writes;

/// <summary>
/// The one writer. Requests queue their writes; the writer takes everything waiting (up to a batch), decides each
/// write against the committed state plus the batch's own earlier writes, commits the batch in one transaction,
/// then updates the ranked index and the names, and only then answers every request of the batch.
/// </summary>
public sealed class GroupCommitter : IAsyncDisposable
{
    readonly Channel<WriteOp> queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(100_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly IStore store;
    readonly IRankStore ranks;
    readonly PlayerDirectory directory;
    readonly BoardLookup boards;
    readonly int maxBatch;
    readonly ILogger log;
    readonly TaskCompletionSource loop;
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
        loop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { Run(); loop.SetResult(); }
            catch (Exception e) { loop.SetException(e); }
        }) { IsBackground = true, Name = "group commit" }.Start();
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

    // The loop runs on a thread of its own and waits on the database there: awaiting each round trip would queue
    // the writer behind every request on a busy thread pool, and every submit waits on the writer.
    void Run()
    {
        var batch = new List<WriteOp>(maxBatch);
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < maxBatch && queue.Reader.TryRead(out var op)) batch.Add(op);
            var ctx = new BatchContext(this);
            Wait(ctx.PrefetchAsync(batch));
            var planned = new List<WriteOp>(batch.Count);
            foreach (var op in batch)
            {
                try
                {
                    if (Wait(op.PlanAsync(ctx))) planned.Add(op);
                }
                catch (Exception e)
                {
                    log.LogError(e, "a write could not be planned");
                    op.Fail(e);
                }
            }
            try
            {
                store.Commit(ctx.Writes, boards);
            }
            catch (Exception e)
            {
                // Nothing of the batch is kept, so nothing of it reaches the index; sequences are not reused.
                log.LogError(e, "a batch of {Count} writes failed to commit", planned.Count);
                foreach (var op in planned) op.Fail(new StoreUnavailableException(e));
                continue;
            }
            Commits++;
            Writes += planned.Count;
            try
            {
                foreach (var p in ctx.Writes.NewPlayers) directory.SetCommitted(p.PlayerId, p.Name);
                foreach (var (player, name) in ctx.Writes.Names) directory.SetCommitted(player, name);
                foreach (var (boardId, applied) in ctx.Writes.Applied)
                    if (applied.Count > 0) Wait(ranks.ApplyAsync(boardId, applied));
            }
            catch (Exception e)
            {
                // Committed but not indexed: the store is right, the index is behind until the next start.
                log.LogError(e, "the ranked index could not take a committed batch");
            }
            // Answered side by side (with a shared rank store each answer waits on a round trip of its own) and
            // handed off: the next batch need not wait for them. The batch is its own, so nothing here is reused.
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
        }
        Task.WhenAll(answering.Keys).GetAwaiter().GetResult();
    }

    static void Wait(ValueTask t)
    {
        if (t.IsCompletedSuccessfully) return;
        t.AsTask().GetAwaiter().GetResult();
    }

    static void Wait(Task t) => t.GetAwaiter().GetResult();

    static T Wait<T>(ValueTask<T> t) => t.IsCompletedSuccessfully ? t.Result : t.AsTask().GetAwaiter().GetResult();

    readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> answering = new();

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop.Task;
    }
}

/// <summary>The batch being built: the store's writes and what they change, seen by later writes of the same batch.</summary>
public sealed class BatchContext(GroupCommitter committer)
{
    public GroupCommitter Committer { get; } = committer;
    public WriteBatch Writes { get; } = new();
    public Dictionary<string, NewPlayer> NewDevices { get; } = new(StringComparer.Ordinal);

    // The committed records the batch's writes will look at, read side by side before planning: a shared rank
    // store answers each after a round trip, which one after another would hold the writer up.
    readonly Dictionary<(string, long), RankedRecord?> prefetched = [];
    readonly Dictionary<string, HashSet<long>> taken = new(StringComparer.Ordinal);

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

    public abstract void Fail(Exception e);
}

public abstract class WriteOp<T> : WriteOp
{
    public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Fail(Exception e) => Done.TrySetException(e);
}
