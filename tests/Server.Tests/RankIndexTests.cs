/*
 * Checks the in-memory rank store and the tree type RankTree against plain models that are slow
 * but easy to trust. The random test feeds the same records to a MemoryRankStore and to a
 * dictionary, and AgreesWithSort now and then sorts the dictionary and compares counts, top list,
 * single ranks and neighbours. The tree test does the same with a SortedSet. All randomness comes
 * from fixed seeds, so a failing run can be repeated exactly.
 */
using GulpCity.Server.Ranking;
using GulpCity.Wire;

namespace GulpCity.Server.Tests;

public class RankIndexTests
{
    static BoardDefinition Board(string order) => new() { Id = "b", Title = "B", Order = order };

    // Seeds, players, the score range (small ranges make many ties) and the board's order.
    public static TheoryData<int, int, int, string> Runs => new()
    {
        { 1, 40, 5, LeaderboardOrder.HigherIsBetter },
        { 2, 300, 20, LeaderboardOrder.HigherIsBetter },
        { 3, 300, 1_000_000, LeaderboardOrder.HigherIsBetter },
        { 4, 200, 3, LeaderboardOrder.LowerIsBetter },
        { 5, 1000, 50, LeaderboardOrder.LowerIsBetter },
        { 6, 2000, 1, LeaderboardOrder.HigherIsBetter },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task RandomRecords_RankLikeAPlainSort_EqualScoresByWhoReachedThemFirst(int seed, int players, int range, string order)
    {
        var rng = new Random(seed);
        var board = Board(order);
        var index = new MemoryRankStore();
        var truth = new Dictionary<long, RankedRecord>();
        long sequence = 0;
        // Start from a filled store, as the server does.
        for (int p = 1; p <= players / 2; p++) truth[p] = new RankedRecord(p, rng.Next(range), ++sequence, sequence);
        // Handed over in shuffled order, so the rebuild can't lean on its input being sorted. Only
        // the first half of the players are in it, which leaves later batches to mix newcomers
        // with replacements.
        await index.RebuildAsync(board, truth.Values.OrderBy(_ => rng.Next()).ToList());

        for (int step = 0; step < players * 4; step++)
        {
            // A batch of new records, any of them replacing the player's old one (the index takes what the store committed).
            var batch = new List<RankedRecord>();
            // One to five draws; a player drawn twice keeps the later record, so a batch holds at
            // most one record per player.
            for (int k = rng.Next(1, 6); k > 0; k--)
            {
                long p = rng.Next(1, players + 1);
                var r = new RankedRecord(p, rng.Next(range), ++sequence, sequence);
                batch.RemoveAll(b => b.PlayerId == p);
                batch.Add(r);
                truth[p] = r;
            }
            await index.ApplyAsync("b", batch);

            // Sorting everything is slow, so it is done on each 25th step and after the last: with
            // 40 players that is steps 0, 25 and so on to 150, then 159.
            if (step % 25 == 0 || step == players * 4 - 1) await AgreesWithSort(index, board, truth, rng);
        }
    }

    static async Task AgreesWithSort(MemoryRankStore index, BoardDefinition board, Dictionary<long, RankedRecord> truth, Random rng)
    {
        // Sequences are unique, so this order has no ties left and each record has exactly one
        // right rank.
        var sorted = truth.Values
            .OrderBy(r => board.HigherIsBetter ? -r.Score : r.Score).ThenBy(r => r.Sequence).ToList();
        Assert.Equal(sorted.Count, await index.CountAsync("b"));

        // Ranks are plain positions, so equal scores still get different ranks. A board with fewer
        // than 100 players comes back whole.
        var top = await index.TopAsync("b", 100);
        Assert.Equal(sorted.Take(100).Select((r, i) => new RankedEntry(i + 1, r)), top);

        for (int k = 0; k < 20; k++)
        {
            var pick = sorted[rng.Next(sorted.Count)];
            long rank = sorted.IndexOf(pick) + 1;
            Assert.Equal(new RankedEntry(rank, pick), await index.GetAsync("b", pick.PlayerId));

            int n = rng.Next(0, 8);
            var around = await index.AroundAsync("b", pick.PlayerId, n);
            // The window is cut at the top, not shifted: rank 2 with n = 5 starts at 1 and takes 7
            // - 1 + 1 = 7 entries, ranks 1 to 7. At the bottom Take just runs out, and n = 0
            // leaves the player alone.
            int from = (int)Math.Max(1, rank - n);
            var expected = sorted.Skip(from - 1).Take((int)(rank + n) - from + 1).Select((r, i) => new RankedEntry(from + i, r));
            Assert.Equal(expected, around.Entries);
            Assert.Equal(new RankedEntry(rank, pick), around.Me);
        }
    }

    [Fact]
    public async Task APlayerWithoutARecord_HasNoRank_AndNoNeighbours()
    {
        var index = new MemoryRankStore();
        await index.RebuildAsync(Board(LeaderboardOrder.HigherIsBetter), [new RankedRecord(1, 10, 1, 0)]);
        Assert.Null(await index.GetAsync("b", 2));
        var around = await index.AroundAsync("b", 2, 5);
        Assert.Empty(around.Entries);
        Assert.Null(around.Me);
        Assert.Single(await index.TopAsync("b", 100));
    }

    [Fact]
    public void Tree_BuiltFromSorted_StaysATreap_ThroughInsertsAndRemovals()
    {
        var tree = new RankTree(7);
        // Three neighbours share each first part, as (0,0), (0,1), (0,2), so the second part has
        // to settle the order. The list is already ascending, as BuildSorted is given it.
        var keys = Enumerable.Range(0, 5000).Select(i => ((long)(i / 3), (long)i, (long)i)).ToList();
        tree.BuildSorted(keys);
        var rng = new Random(9);
        var live = new SortedSet<(long, long)>(keys.Select(k => (k.Item1, k.Item2)));
        for (int i = 0; i < 5000; i++)
        {
            var k = keys[rng.Next(keys.Count)];
            // Each pick flips a key: present ones are removed, absent ones put back. The tree is
            // therefore never given a key it already holds.
            if (live.Remove((k.Item1, k.Item2))) Assert.True(tree.Remove(k.Item1, k.Item2));
            else { tree.Insert(k.Item1, k.Item2, k.Item3); live.Add((k.Item1, k.Item2)); }
        }
        Assert.False(tree.Remove(-1, -1));
        Assert.Equal(live.Count, tree.Count);
        var all = new List<(long, long, long)>();
        tree.Range(0, tree.Count, all);
        Assert.Equal(live, all.Select(a => (a.Item1, a.Item2)));
        int at = 0;
        // CountBefore is strict, so a key doesn't count itself and the smallest gives 0. The
        // model's count walks the whole set, hence the sample of one key in 97; the counter shows
        // the loop ran at all.
        foreach (var (k, s) in live.Where((_, i) => i % 97 == 0))
        {
            Assert.Equal(live.Count(x => x.CompareTo((k, s)) < 0), tree.CountBefore(k, s));
            at++;
        }
        Assert.True(at > 0);
    }
}
