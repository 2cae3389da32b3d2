/*
 * Runs one table of cases against both the in-memory and the Redis rank store, so that the two can
 * stand in for each other. Check does the work: it parses a case, rebuilds the board, applies the
 * steps one at a time, then compares the count, top list, single lookups and neighbour windows
 * with the expected board. The Redis tests go through WithRedis, which gives each run its own key
 * prefix and removes the keys afterwards. One more Redis test covers stale and repeated records.
 */
using GulpCity.Server.Ranking;
using GulpCity.Wire;

namespace GulpCity.Server.Tests.Ranking;

/// <summary>
/// One table of records and the board they must make, run against every rank store. The start is what a rebuild
/// loads, then each step is a committed record (the store has already kept only improvements); both are lists of
/// "player score sequence". The expected board lists "player:score" best first.
/// </summary>
public sealed class RankStoreContractTests
{
    /// <summary>
    /// Player ids in the tie cases are out of step with the sequences, so a store that broke ties
    /// by id would fail: players 2, 3 and 1 reach 10 at sequences 5, 6 and 7 and must rank in that
    /// order. A player who rises to a held score takes the new sequence and so lands behind the
    /// earlier holder.
    /// </summary>
    public static TheoryData<string, bool, string, string, string> Cases => new()
    {
        { "one record", false, "", "1 10 1", "1:10" },
        { "higher is better", false, "", "1 10 1; 2 20 2; 3 15 3", "2:20 3:15 1:10" },
        { "lower is better", true, "", "1 10 1; 2 5 2; 3 7 3", "2:5 3:7 1:10" },
        { "equal scores: the smaller sequence ranks higher", false, "", "2 10 5; 1 10 7; 3 10 6", "2:10 3:10 1:10" },
        { "a rise overtakes", false, "", "1 10 1; 2 20 2; 1 30 3", "1:30 2:20" },
        { "a rise to a held score ranks behind it", false, "", "1 10 1; 2 20 2; 1 20 3", "2:20 1:20" },
        { "a fall on a lower-is-better board", true, "", "1 10 1; 2 5 2; 1 3 3", "1:3 2:5" },
        { "rebuilt, then written", false, "4 50 4; 5 50 2; 6 7 6", "6 60 9; 7 50 10", "6:60 5:50 4:50 7:50" },
        { "a rebuild alone, ties included", false, "1 3 30; 2 3 20; 3 9 10; 4 0 40", "", "3:9 2:3 1:3 4:0" },
        { "zero and big scores", false, "", "9 0 1; 8 3000000 2; 7 3000000 5000; 6 2147483647 3; 5 2147483647 9000", "6:2147483647 5:2147483647 8:3000000 7:3000000 9:0" },
    };

    static BoardDefinition Board(bool lowerIsBetter) => new()
    {
        Id = "board1",
        Title = "Board",
        Order = lowerIsBetter ? LeaderboardOrder.LowerIsBetter : LeaderboardOrder.HigherIsBetter,
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Memory_store_keeps_the_contract(string name, bool lowerIsBetter, string start, string steps, string expected)
    {
        // The name is there to label the case in test output; the discard counts as a use, since
        // the xUnit analyzers report unused theory parameters.
        _ = name;
        await using var store = new MemoryRankStore();
        await Check(store, Board(lowerIsBetter), start, steps, expected);
    }

    [RedisTheory, MemberData(nameof(Cases))]
    public Task Redis_store_keeps_the_contract(string name, bool lowerIsBetter, string start, string steps, string expected)
    {
        _ = name;
        return WithRedis(store => Check(store, Board(lowerIsBetter), start, steps, expected));
    }

    [RedisFact]
    public Task Redis_store_ignores_a_record_applied_again_or_out_of_order() => WithRedis(async store =>
    {
        // A rebuild may replay records the live writes have already passed.
        var board = Board(false);
        await store.RebuildAsync(board, [R("1 10 1"), R("2 20 2")]);
        await store.ApplyAsync(board.Id, [R("1 30 3")]);
        // For player 1 the held sequence is 3, so 1 is older and 3 is a repeat; for player 2 the
        // held one is 2, so 2 is a repeat and 1 is older. None may change the board. Sequence 4
        // below is newer and must go in, which puts player 2 level on 30 but behind, as 3 comes
        // before 4.
        await store.ApplyAsync(board.Id, [R("1 10 1"), R("2 20 2"), R("1 30 3"), R("2 15 1")]);
        await store.ApplyAsync(board.Id, [R("2 30 4")]);
        Assert.Equal(["1:30", "2:30"], (await store.TopAsync(board.Id, 10)).Select(e => $"{e.Record.PlayerId}:{e.Record.Score}"));
        Assert.Equal(3, (await store.GetAsync(board.Id, 1))!.Value.Record.Sequence);
    });

    internal static async Task WithRedis(Func<RedisRankStore, Task> test)
    {
        string prefix = TestRedis.NewPrefix();
        // The finally drops the keys even when an assertion throws, so failed runs leave nothing
        // behind in the shared Redis.
        try { await test(new RedisRankStore(TestRedis.Connection, prefix)); }
        finally { await TestRedis.DropAsync(prefix); }
    }

    static RankedRecord R(string step)
    {
        var p = step.Split(' ');
        long seq = long.Parse(p[2]);
        // The time is worked out from the sequence, 3 giving 3000 above the base, so a store that
        // loses or mixes up times fails the whole-record comparison in Check.
        return new RankedRecord(long.Parse(p[0]), long.Parse(p[1]), seq, 1_700_000_000_000 + seq * 1000);
    }

    /// <summary>
    /// Trimming takes off the space after each semicolon; left in, it would shift the parts that R
    /// splits out and break its parsing.
    /// </summary>
    static RankedRecord[] Records(string list) =>
        [.. list.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(R)];

    internal static async Task Check(IRankStore store, BoardDefinition board, string start, string steps, string expected)
    {
        // The rebuild is the call that receives the board with its order, while the later ones
        // name it by id. It therefore comes first, even for a case with no starting records.
        await store.RebuildAsync(board, Records(start));
        foreach (var r in Records(steps)) await store.ApplyAsync(board.Id, [r]);

        var want = expected.Split(' ').Select(e => e.Split(':')).Select(e => (Player: long.Parse(e[0]), Score: long.Parse(e[1]))).ToArray();
        Assert.Equal(want.Length, await store.CountAsync(board.Id));
        var top = await store.TopAsync(board.Id, 100);
        Assert.Equal(want, top.Select(e => (e.Record.PlayerId, e.Record.Score)).ToArray());
        Assert.Equal(Enumerable.Range(1, want.Length).Select(i => (long)i), top.Select(e => e.Rank));
        // Each record comes back whole: sequence and time as they were written last.
        var last = Records(start).Concat(Records(steps)).GroupBy(r => r.PlayerId).ToDictionary(g => g.Key, g => g.Last());
        // GroupBy keeps list order and the start comes before the steps, so Last is the newest:
        // player 6, rebuilt with sequence 6 and then written with 9, must come back with 9.
        Assert.All(top, e => Assert.Equal(last[e.Record.PlayerId], e.Record));

        Assert.Equal(top.Take(2), await store.TopAsync(board.Id, 2));
        for (int i = 0; i < top.Count; i++)
        {
            Assert.Equal(top[i], await store.GetAsync(board.Id, want[i].Player));
            Assert.Equal(top[i].Record, await store.RecordAsync(board.Id, want[i].Player));
            var around = await store.AroundAsync(board.Id, want[i].Player, 1);
            Assert.Equal(top[i], around.Me);
            // One neighbour on each side: the leader has none above, so its window is ranks 1 and
            // 2, while index 1 gives ranks 1 to 3. At the last place Take runs short by itself.
            Assert.Equal(top.Skip(Math.Max(0, i - 1)).Take(i == 0 ? 2 : 3), around.Entries);
        }
        // No case uses player 999. An unknown player is answered with null or an empty window, not
        // with an exception.
        Assert.Null(await store.GetAsync(board.Id, 999));
        Assert.Null(await store.RecordAsync(board.Id, 999));
        var none = await store.AroundAsync(board.Id, 999, 3);
        Assert.Null(none.Me);
        Assert.Empty(none.Entries);
    }
}
