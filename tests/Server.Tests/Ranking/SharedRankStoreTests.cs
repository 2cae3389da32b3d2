using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using GulpCity.Wire;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace GulpCity.Server.Tests.Ranking;

/// <summary>The shared ranks against a real PostgreSQL and Redis: filled from the database, refilled after Redis loses its data, repaired after a lost write.</summary>
public sealed class SharedRankStoreTests
{
    static readonly BoardDefinition Board = new() { Id = "board1", Title = "Board", Order = LeaderboardOrder.HigherIsBetter };

    /// <summary>Writes records straight into the database, as a server does before it tells the ranks.</summary>
    static async Task<List<RankedRecord>> WriteAsync(PostgresStore store, params (string Name, long Score)[] records)
    {
        var batch = new WriteBatch();
        foreach (var (name, _) in records) batch.NewPlayers.Add(new NewPlayer($"dev-{name}-{Guid.NewGuid():N}", "salt", "hash", name, 1));
        store.Commit(batch, id => id == Board.Id ? Board : null);
        var ids = batch.NewPlayers.Select(p => p.PlayerId).ToArray();
        batch.Clear();
        var rows = new Dictionary<long, RankedRecord>();
        for (int i = 0; i < records.Length; i++) rows[ids[i]] = new RankedRecord(ids[i], records[i].Score, 0, 1_000 + i);
        batch.Records[Board.Id] = rows;
        store.Commit(batch, id => id == Board.Id ? Board : null);
        return batch.Applied[Board.Id];
    }

    static async Task Until(Func<bool> ok, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!ok())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting: {what}");
            await Task.Delay(20);
        }
    }

    static async Task AssertSameAsTruth(IRankStore ranks, PostgresRankTruth truth, int count)
    {
        var want = await truth.RangeAsync(Board, 0, count + 5);
        Assert.Equal(count, want.Count);
        Assert.Equal(want, await ranks.TopAsync(Board.Id, count + 5));
        foreach (var e in want)
        {
            Assert.Equal(e, await ranks.GetAsync(Board.Id, e.Record.PlayerId));
            Assert.Equal(e.Record, await ranks.RecordAsync(Board.Id, e.Record.PlayerId));
        }
    }

    [RedisPostgresFact]
    public async Task Ranks_come_from_the_database_until_Redis_is_filled_and_again_after_Redis_loses_them()
    {
        await using var pg = await PostgresTestDatabase.CreateAsync();
        string db = pg.ConnectionString;
        string prefix = TestRedis.NewPrefix();
        try
        {
            await using var store = new PostgresStore(db) { DatabaseSequences = true };
            await store.MigrateAsync();
            await using var source = NpgsqlDataSource.Create(db);
            var truth = new PostgresRankTruth(source);
            await WriteAsync(store, ("a", 10), ("b", 30), ("c", 20), ("d", 20));

            await using var ranks = new SharedRankStore(TestRedis.Connection, truth, NullLogger.Instance, prefix, TimeSpan.FromMilliseconds(20));
            await ranks.RebuildAsync(Board, []);
            // Before the first check has filled Redis, the database answers, and answers right.
            await AssertSameAsTruth(ranks, truth, 4);
            await Until(() => ranks.IsTrusted(Board.Id), "Redis filled from the database");
            await AssertSameAsTruth(ranks, truth, 4);

            // Redis loses everything (a restart without persistence): the ranks stop trusting it and refill it.
            int refills = ranks.Refills;
            await TestRedis.DropAsync(prefix);
            await Until(() => ranks.Refills > refills && ranks.IsTrusted(Board.Id), "Redis refilled");
            await AssertSameAsTruth(ranks, truth, 4);

            // A record the database took but Redis never heard of (its server died in between) is swept in.
            await WriteAsync(store, ("e", 25));
            await Until(() => ranks.GetAsync(Board.Id, 5).AsTask().Result is not null, "the lost write repaired");
            await AssertSameAsTruth(ranks, truth, 5);
            Assert.Equal(2, (await ranks.GetAsync(Board.Id, 5))!.Value.Rank);
        }
        finally { await TestRedis.DropAsync(prefix); }
    }
}
