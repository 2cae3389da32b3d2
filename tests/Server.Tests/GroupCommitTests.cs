/*
 * Checks that a failed commit leaves no trace in memory. The test builds the parts by hand instead
 * of starting a server: Games passes writes to a GroupCommitter, which commits them to the store
 * and brings the rank index and the player directory up to date. The store wrapper can be told to
 * fail, and the test then compares index, directory and store before, during and after the
 * failure.
 */
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using GulpCity.Server.Writes;
using GulpCity.Wire;
using Microsoft.Extensions.Logging.Abstractions;

namespace GulpCity.Server.Tests;

public class GroupCommitTests
{
    /// <summary>An SQLite store whose commits can be made to fail.</summary>
    sealed class FlakyStore(string path) : IStore
    {
        readonly SqliteStore inner = new(path);
        /// <summary>
        /// Volatile because the test sets it while a commit may be running on another thread.
        /// </summary>
        public volatile bool Fail;
        public string Kind => inner.Kind;
        public Task<int> MigrateAsync(CancellationToken ct = default) => inner.MigrateAsync(ct);
        public Task<DeviceRow?> FindDeviceAsync(string deviceId, CancellationToken ct = default) => inner.FindDeviceAsync(deviceId, ct);
        public Task LoadPlayersAsync(Action<long, string> each, CancellationToken ct = default) => inner.LoadPlayersAsync(each, ct);
        public Task<string?> FindPlayerNameAsync(long playerId, CancellationToken ct = default) => inner.FindPlayerNameAsync(playerId, ct);
        public Task<List<RankedRecord>> LoadRecordsAsync(string boardId, CancellationToken ct = default) => inner.LoadRecordsAsync(boardId, ct);
        public Task<long> MaxSequenceAsync(CancellationToken ct = default) => inner.MaxSequenceAsync(ct);
        public Task<List<AchievementRow>> LoadAchievementsAsync(long playerId, CancellationToken ct = default) => inner.LoadAchievementsAsync(playerId, ct);
        public void Commit(WriteBatch batch, BoardLookup boards)
        {
            // Throws before the inner store sees the batch, so a failed commit saves no part of
            // it.
            if (Fail) throw new IOException("disk gone");
            inner.Commit(batch, boards);
        }
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    [Fact]
    public async Task ABatchTheStoreCouldNotCommit_IsRefusedToEveryRequest_AndNeverReachesTheIndex()
    {
        using var dir = new TempDir();
        var settings = new ServerSettings();
        settings.AddGameDefaults();
        var board = settings.Leaderboards[0];
        await using var store = new FlakyStore(Path.Combine(dir.Path, "t.db"));
        // The tables must exist before the first sign-in writes to them.
        await store.MigrateAsync();
        var ranks = new MemoryRankStore();
        // Sets the board up in the index with no records, as a start over an empty store would.
        await ranks.RebuildAsync(board, []);
        var directory = new PlayerDirectory();
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddYears(56));
        // Shares ranks and directory with Games and the assertions below, so what they read is
        // what the writer applied. It is disposed before the store it writes to.
        await using var writer = new GroupCommitter(store, ranks, directory, id => id == board.Id ? board : null, 0, clock, 64, NullLogger.Instance);
        var tokens = new Security.SessionTokens(new byte[32], clock, TimeSpan.FromHours(1));
        var games = new Games(settings, writer, ranks, directory, tokens);

        var session = (await games.SignInAsync(new DeviceSignInRequest("device-1", new string('s', 40), "Ana"), default)).Value!;
        // Player ids are decimal text on the wire and long inside the server.
        long player = long.Parse(session.PlayerId, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(1, (await games.SubmitAsync(player, board.Id, new SubmitScoreRequest(100), default)).Value!.Rank);

        store.Fail = true;
        // ToList starts the ten submits before the first is awaited, so they can share a batch.
        // Scores 200 to 209 would each beat the record of 100.
        var failing = Enumerable.Range(0, 10).Select(i => games.SubmitAsync(player, board.Id, new SubmitScoreRequest(200 + i), default)).ToList();
        // Each request has to fail by itself; one left without an answer would hang here.
        foreach (var f in failing) await Assert.ThrowsAsync<StoreUnavailableException>(() => f);
        await Assert.ThrowsAsync<StoreUnavailableException>(() => games.RenameAsync(player, new RenameRequest("Bo"), default));
        Assert.Equal(100, (await ranks.GetAsync(board.Id, player))!.Value.Record.Score);
        Assert.Equal("Ana", directory.NameOf(player));

        store.Fail = false;
        // 150 beats the saved 100 but not the failed 200 to 209. It counts as an improvement only
        // if none of those reached the index. It also shows that the writer goes on working after
        // a failure.
        var ok = (await games.SubmitAsync(player, board.Id, new SubmitScoreRequest(150), default)).Value!;
        Assert.Equal((150L, true), (ok.Score, ok.Improved));
        Assert.Equal([150L], (await store.LoadRecordsAsync(board.Id)).Select(r => r.Score));
        Assert.Equal(150, (await ranks.GetAsync(board.Id, player))!.Value.Record.Score);
    }
}
