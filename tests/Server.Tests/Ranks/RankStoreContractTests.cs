/*
 * Drives a rank store through submits and compares the board it leaves with the expected one. Here
 * the store itself decides whether a submit improves a player's record, so the cases include worse
 * and equal scores. Check submits the steps in order, then reads the board back as a count, a full
 * range, single lookups and short windows. WithRedis supplies a store under its own key prefix and
 * clears it afterwards.
 */
using GulpCity.Server.Ranks;

namespace GulpCity.Server.Tests.Ranks;

/// <summary>
/// One table of submits and the board they must leave, run against every rank store. Each step is
/// "player score sequence" (the store's order of reaching); the expected board lists "player:score@second" best first.
/// </summary>
public sealed class RankStoreContractTests
{
    /// <summary>
    /// In the equal-score case a submits 10 at 0, b at 1 and a again at 2: had the repeat replaced
    /// the first, b would lead. The last case also has a sequence just above 2^32 (4294967296), so
    /// one cut to 32 bits would not survive.
    /// </summary>
    public static TheoryData<string, bool, string, string> Cases => new()
    {
        { "one record", false, "a 10 0", "a:10" },
        { "higher is better", false, "a 10 0; b 20 1; c 15 2", "b:20 c:15 a:10" },
        { "lower is better", true, "a 10 0; b 5 1; c 7 2", "b:5 c:7 a:10" },
        { "equal scores: first reached ranks higher", false, "b 10 5; a 10 7; c 10 6", "b:10 c:10 a:10" },
        { "a worse score leaves the record", false, "a 10 0; b 8 1; a 5 2", "a:10 b:8" },
        { "an equal score later keeps the first time", false, "a 10 0; b 10 1; a 10 2", "a:10 b:10" },
        { "a rise overtakes", false, "a 10 0; b 20 1; a 30 2", "a:30 b:20" },
        { "a rise to a held score ranks behind it", false, "a 10 0; b 20 1; a 20 2", "b:20 a:20" },
        { "a fall on a lower-is-better board", true, "a 10 0; b 5 1; a 3 2; b 9 3", "a:3 b:5" },
        { "zero and big scores", false, "z 0 0; m 3000000 1; n 3000000 5000; x 2147483647 3; y 2147483647 9000; w 5 4294967300", "x:2147483647 y:2147483647 m:3000000 n:3000000 w:5 z:0" },
    };

    [RedisTheory, MemberData(nameof(Cases))]
    public Task Redis_store_keeps_the_contract(string name, bool lowerIsBetter, string steps, string expected)
    {
        _ = name;
        return WithRedis(store => Check(store, lowerIsBetter, steps, expected));
    }

    internal static async Task WithRedis(Func<RedisRankStore, Task> test)
    {
        string prefix = TestRedis.NewPrefix();
        // Cleanup runs whether the test passes or throws, and touches just the keys under this
        // run's prefix.
        try { await test(new RedisRankStore(TestRedis.Connection, prefix)); }
        finally { await TestRedis.DropAsync(prefix); }
    }

    internal static async Task Check(IRankStore store, bool lowerIsBetter, string steps, string expected)
    {
        var board = new RankBoard("board1", lowerIsBetter);
        // Steps run strictly one after another, since their order decides who holds a record.
        // Trimming matters: a leading space would make the player id empty and push the name into
        // the score's place.
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            long rank = await store.SubmitAsync(board, p[0], long.Parse(p[1]), long.Parse(p[2]));
            // The returned rank is where the player stands now, even if the submit changed
            // nothing: a, holding 10 against b's 8, submits 5 and still gets 1.
            Assert.Equal((await store.FindAsync(board, p[0]))!.Value.Rank, rank);
        }

        var want = expected.Split(' ').Select(e => e.Split(':')).Select(e => (Player: e[0], Score: long.Parse(e[1]))).ToArray();
        Assert.Equal(want.Length, await store.CountAsync(board));
        // RangeAsync takes a first rank, counted from 1, and a number of entries; 100 is more than
        // any case holds, so this reads the whole board.
        var all = await store.RangeAsync(board, 1, 100);
        Assert.Equal(want, all.Select(r => (r.PlayerId, r.Score)).ToArray());
        Assert.Equal(Enumerable.Range(1, want.Length).Select(i => (long)i), all.Select(r => r.Rank));
        for (int i = 0; i < want.Length; i++)
        {
            var found = await store.FindAsync(board, want[i].Player);
            Assert.Equal(all[i], found);
            // A window that starts at this record, as a neighbours query asks for.
            var window = await store.RangeAsync(board, i + 1, 2);
            // At the last record the window reaches past the end and must hold one entry, not
            // fail.
            Assert.Equal(all.Skip(i).Take(2), window);
        }
        Assert.Null(await store.FindAsync(board, "nobody"));
        // Starting one past the last rank is a valid question with an empty answer.
        Assert.Empty(await store.RangeAsync(board, want.Length + 1, 5));
    }
}
