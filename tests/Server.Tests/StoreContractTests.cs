/*
 * Checks what an IStore must guarantee about migrations, players, records, achievements and failed
 * batches, with the same checks run on SQLite and PostgreSQL. The abstract class holds the test
 * bodies as protected methods; the two sealed classes supply a database and a way to open a store
 * on it, and expose the bodies to xUnit through one-line forwarders. A test body creates its own
 * database, opens a store, migrates it before other calls, writes by committing a WriteBatch, then
 * reads back through the store.
 */
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using GulpCity.Wire;

namespace GulpCity.Server.Tests;

/// <summary>What every store must do, run against each database.</summary>
public abstract class StoreContract
{
    protected static readonly BoardDefinition High = new() { Id = "high", Title = "High", Order = LeaderboardOrder.HigherIsBetter };
    protected static readonly BoardDefinition Low = new() { Id = "low", Title = "Low", Order = LeaderboardOrder.LowerIsBetter };
    /// <summary>
    /// Handed to Commit so the store can learn a board's order; an id other than these two gives
    /// null.
    /// </summary>
    static readonly BoardLookup Boards = id => id == "high" ? High : id == "low" ? Low : null;

    /// <summary>A fresh, empty database of this kind, removed when disposed.</summary>
    protected abstract Task<IAsyncDisposable> NewDatabaseAsync();

    /// <summary>
    /// Opens a store on an existing database without migrating it. Two calls with the same database
    /// must reach the same data, since the migration tests close one store and open another.
    /// </summary>
    protected abstract IStore Open(IAsyncDisposable database);

    /// <summary>
    /// Commits the devices as one batch and returns their ids in argument order. The ids can be
    /// read only after Commit, which fills in PlayerId on the objects that were added. The stored
    /// values derive from the device, so "d1" gets the name "name d1" that later assertions expect.
    /// </summary>
    static async Task<List<long>> NewPlayers(IStore store, params string[] devices)
    {
        var batch = new WriteBatch();
        foreach (var d in devices) batch.NewPlayers.Add(new NewPlayer(d, "salt-" + d, "hash-" + d, "name " + d, 1000));
        store.Commit(batch, Boards);
        return batch.NewPlayers.Select(p => p.PlayerId).ToList();
    }

    /// <summary>
    /// Builds a batch for one board, keyed by player, so passing two records for one player throws
    /// in ToDictionary.
    /// </summary>
    static WriteBatch Records(string board, params RankedRecord[] records)
    {
        var batch = new WriteBatch();
        batch.Records[board] = records.ToDictionary(r => r.PlayerId);
        return batch;
    }

    protected async Task Migrations_RunOnce_AndAgainIsANoOp_KeepingData()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        Assert.Equal(Migrations.All[^1].Version, await store.MigrateAsync());
        var ids = await NewPlayers(store, "dev-a");
        await store.DisposeAsync();

        var again = Open(db);
        Assert.Equal(Migrations.All[^1].Version, await again.MigrateAsync());
        var found = await again.FindDeviceAsync("dev-a");
        Assert.Equal(new DeviceRow("dev-a", ids[0], "name dev-a", "salt-dev-a", "hash-dev-a"), found);
        await again.DisposeAsync();
    }

    protected async Task AStoreOfAnOlderVersion_IsBroughtUpToDate_KeepingItsData()
    {
        await using var db = await NewDatabaseAsync();
        // The cast is for the upTo argument, which stops the migration at version 1 so that data
        // can be written under the older schema.
        var store = (SqlStore)Open(db);
        Assert.Equal(1, await store.MigrateAsync(upTo: 1));
        long a = (await NewPlayers(store, "a"))[0];
        store.Commit(Records("high", new RankedRecord(a, 7, 1, 1)), Boards);
        await store.DisposeAsync();

        var again = Open(db);
        Assert.Equal(Migrations.All[^1].Version, await again.MigrateAsync());
        Assert.Equal([new RankedRecord(a, 7, 1, 1)], await again.LoadRecordsAsync("high"));
        // Version 2's unique sequence is in force.
        long b = (await NewPlayers(again, "b"))[0];
        // Player b reuses sequence 1, which a's migrated record already holds on this board. The
        // player and score differ, so the sequence is what clashes.
        Assert.ThrowsAny<Exception>(() => again.Commit(Records("high", new RankedRecord(b, 9, 1, 2)), Boards));
        await again.DisposeAsync();
    }

    protected async Task Players_Devices_AndNames_RoundTrip()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        await store.MigrateAsync();
        var ids = await NewPlayers(store, "d1", "d2", "d3");
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Null(await store.FindDeviceAsync("nobody"));

        var rename = new WriteBatch();
        rename.Names.Add((ids[1], "Zoë 🎈"));
        store.Commit(rename, Boards);
        var names = new Dictionary<long, string>();
        await store.LoadPlayersAsync((id, n) => names[id] = n);
        Assert.Equal(new Dictionary<long, string> { [ids[0]] = "name d1", [ids[1]] = "Zoë 🎈", [ids[2]] = "name d3" }, names);
        // A name is data, never SQL.
        var odd = new WriteBatch();
        odd.Names.Add((ids[2], "'); DROP TABLE players; --"));
        store.Commit(odd, Boards);
        Assert.Equal("'); DROP TABLE players; --", (await store.FindDeviceAsync("d3"))!.Name);
        await store.DisposeAsync();
    }

    protected async Task Records_OnlyImprove_InTheBoardsOwnOrder()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        await store.MigrateAsync();
        var ids = await NewPlayers(store, "a", "b");
        long a = ids[0], b = ids[1];

        var first = Records("high", new RankedRecord(a, 100, 1, 10), new RankedRecord(b, 50, 2, 11));
        store.Commit(first, Boards);
        Assert.Equal(2, first.Applied["high"].Count);

        // A lower score on a higher-is-better board changes nothing and is not reported as taken.
        var worse = Records("high", new RankedRecord(a, 90, 3, 12), new RankedRecord(b, 60, 4, 13));
        store.Commit(worse, Boards);
        // Applied lists what was really stored: 90 does not beat a's 100 and is dropped, while 60
        // beats b's 50. A refused record does not stop the others in its batch.
        Assert.Equal([new RankedRecord(b, 60, 4, 13)], worse.Applied["high"]);

        store.Commit(Records("low", new RankedRecord(a, 100, 5, 14)), Boards);
        var lower = Records("low", new RankedRecord(a, 120, 6, 15));
        store.Commit(lower, Boards);
        Assert.Empty(lower.Applied["low"]);

        Assert.Equal(
            new[] { new RankedRecord(a, 100, 1, 10), new RankedRecord(b, 60, 4, 13) },
            (await store.LoadRecordsAsync("high")).OrderBy(r => r.PlayerId));
        Assert.Equal([new RankedRecord(a, 100, 5, 14)], await store.LoadRecordsAsync("low"));
        // The surviving sequences are 1, 4 and 5 across both boards. Sequences 3 and 6 belonged to
        // refused records and must not count; 2 was replaced by 4.
        Assert.Equal(5, await store.MaxSequenceAsync());
        await store.DisposeAsync();
    }

    protected async Task Achievements_ProgressOnlyRises_AndTheUnlockTimeStays()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        await store.MigrateAsync();
        long p = (await NewPlayers(store, "a"))[0];

        // Commits one progress report and returns the row the store put in Result, which is the
        // state after merging and not an echo of the input.
        async Task<AchievementRow> Report(string id, double progress, long at)
        {
            var batch = new WriteBatch();
            var w = new AchievementWrite(p, id, progress, at);
            batch.Achievements.Add(w);
            store.Commit(batch, Boards);
            return w.Result!;
        }

        // Progress 40 leaves the unlock time null, a later 10 keeps 40, and 100 at time 3 unlocks.
        // Reporting 100 again at time 4 must keep 3. Achievement y starts at 100 and so unlocks on
        // its first report.
        Assert.Equal(new AchievementRow("x", 40, null), await Report("x", 40, 1));
        Assert.Equal(new AchievementRow("x", 40, null), await Report("x", 10, 2));
        Assert.Equal(new AchievementRow("x", 100, 3), await Report("x", 100, 3));
        Assert.Equal(new AchievementRow("x", 100, 3), await Report("x", 100, 4));
        Assert.Equal(new AchievementRow("y", 100, 5), await Report("y", 100, 5));
        Assert.Equal(
            new[] { new AchievementRow("x", 100, 3), new AchievementRow("y", 100, 5) },
            (await store.LoadAchievementsAsync(p)).OrderBy(r => r.AchievementId));
        Assert.Empty(await store.LoadAchievementsAsync(p + 1));
        await store.DisposeAsync();
    }

    protected async Task ABatchThatFails_LeavesNothingOfItBehind()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        await store.MigrateAsync();
        long a = (await NewPlayers(store, "a"))[0];

        var batch = Records("high", new RankedRecord(a, 500, 1, 1));
        batch.Names.Add((a, "changed"));
        // The same device id again breaks the transaction after the other writes were sent.
        batch.NewPlayers.Add(new NewPlayer("a", "s", "h", "dup", 1));
        Assert.ThrowsAny<Exception>(() => store.Commit(batch, Boards));

        // The record and the rename were valid on their own, so finding neither shows that the
        // whole batch was rolled back. The count of 1 below is the player made during setup.
        Assert.Empty(await store.LoadRecordsAsync("high"));
        Assert.Equal("name a", (await store.FindDeviceAsync("a"))!.Name);
        var count = 0;
        await store.LoadPlayersAsync((_, _) => count++);
        Assert.Equal(1, count);
        await store.DisposeAsync();
    }

    protected async Task ManyRecords_InOneBatch_AllLand()
    {
        await using var db = await NewDatabaseAsync();
        var store = Open(db);
        await store.MigrateAsync();
        var ids = await NewPlayers(store, Enumerable.Range(0, 450).Select(i => "d" + i).ToArray());
        // Scores cycle through 0 to 6, so many players tie, while sequences run from 1 to 450
        // without repeats. Sorting the loaded rows by Sequence restores the order of this array
        // for the comparison.
        var records = ids.Select((p, i) => new RankedRecord(p, i % 7, i + 1, i)).ToArray();
        var batch = Records("high", records);
        store.Commit(batch, Boards);
        Assert.Equal(450, batch.Applied["high"].Count);
        Assert.Equal(records, (await store.LoadRecordsAsync("high")).OrderBy(r => r.Sequence));
        await store.DisposeAsync();
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    sealed class Folder : IAsyncDisposable
    {
        public readonly TempDir Dir = new();
        public ValueTask DisposeAsync()
        {
            // Pooled connections can keep the database file open after the store is disposed, so
            // the pools are emptied before the folder is deleted. This clears the pools for the
            // whole process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Dir.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    protected override Task<IAsyncDisposable> NewDatabaseAsync() => Task.FromResult<IAsyncDisposable>(new Folder());

    protected override IStore Open(IAsyncDisposable database) => new SqliteStore(Path.Combine(((Folder)database).Dir.Path, "t.db"));

    /// <summary>
    /// The contract methods carry no test attribute, so a new one runs only after a forwarder is
    /// added here and in the PostgreSQL class.
    /// </summary>
    [Fact] public Task Migrations() => Migrations_RunOnce_AndAgainIsANoOp_KeepingData();
    [Fact] public Task OlderVersion() => AStoreOfAnOlderVersion_IsBroughtUpToDate_KeepingItsData();
    [Fact] public Task Players() => Players_Devices_AndNames_RoundTrip();
    [Fact] public Task RecordsImprove() => Records_OnlyImprove_InTheBoardsOwnOrder();
    [Fact] public Task Achievements() => Achievements_ProgressOnlyRises_AndTheUnlockTimeStays();
    [Fact] public Task FailedBatch() => ABatchThatFails_LeavesNothingOfItBehind();
    [Fact] public Task BigBatch() => ManyRecords_InOneBatch_AllLand();
}

public sealed class PostgresStoreTests : StoreContract
{
    protected override async Task<IAsyncDisposable> NewDatabaseAsync() => await PostgresTestDatabase.CreateAsync();

    protected override IStore Open(IAsyncDisposable database) => new PostgresStore(((PostgresTestDatabase)database).ConnectionString);

    [PostgresFact] public Task Migrations() => Migrations_RunOnce_AndAgainIsANoOp_KeepingData();
    [PostgresFact] public Task OlderVersion() => AStoreOfAnOlderVersion_IsBroughtUpToDate_KeepingItsData();
    [PostgresFact] public Task Players() => Players_Devices_AndNames_RoundTrip();
    [PostgresFact] public Task RecordsImprove() => Records_OnlyImprove_InTheBoardsOwnOrder();
    [PostgresFact] public Task Achievements() => Achievements_ProgressOnlyRises_AndTheUnlockTimeStays();
    [PostgresFact] public Task FailedBatch() => ABatchThatFails_LeavesNothingOfItBehind();
    [PostgresFact] public Task BigBatch() => ManyRecords_InOneBatch_AllLand();
}
