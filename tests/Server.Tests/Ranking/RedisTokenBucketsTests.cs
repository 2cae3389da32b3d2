/*
 * Checks the token buckets kept in Redis, where each request names a key, a refill rate per second
 * and a burst size. The first test shows that two instances with the same prefix share a bucket
 * and that time refills it; the second, that a take over several buckets is all or nothing. Each
 * test works under a fresh prefix and drops its keys at the end.
 */
using GulpCity.Server.Api;

namespace GulpCity.Server.Tests.Ranking;

public sealed class RedisTokenBucketsTests
{
    [RedisFact]
    public async Task Two_instances_draw_on_one_bucket_and_it_refills_with_time()
    {
        string prefix = TestRedis.NewPrefix();
        try
        {
            var a = new RedisTokenBuckets(TestRedis.Connection, prefix);
            var b = new RedisTokenBuckets(TestRedis.Connection, prefix);
            // A burst of 4 at one token in 100 s, taken turn about from two instances.
            var taken = new List<bool>();
            // Each instance asks three times. Counting separately, both would stay within the
            // burst of 4 and all six would pass; sharing, the last two must fail.
            for (int i = 0; i < 6; i++) taken.Add(await (i % 2 == 0 ? a : b).TryTakeAsync(("player:7", 0.01, 4)));
            Assert.Equal([true, true, true, true, false, false], taken);
            Assert.True(await a.TryTakeAsync(("player:8", 0.01, 4)), "another key has its own bucket");
            // At 10 a second a token is back well within 300 ms.
            Assert.True(await a.TryTakeAsync(("player:9", 10, 1)));
            await Task.Delay(300);
            Assert.True(await b.TryTakeAsync(("player:9", 10, 1)), "a token came back");
        }
        finally { await TestRedis.DropAsync(prefix); }
    }

    [RedisFact]
    public async Task An_empty_bucket_takes_nothing_from_the_others()
    {
        string prefix = TestRedis.NewPrefix();
        try
        {
            var buckets = new RedisTokenBuckets(TestRedis.Connection, prefix);
            Assert.True(await buckets.TryTakeAsync(("player:1", 0.001, 1)));
            // The player's bucket is empty: the address keeps its two tokens.
            Assert.False(await buckets.TryTakeAsync(("address:a", 0.001, 2), ("player:1", 0.001, 1)));
            // Exactly two takes pass and the third fails, so the refused pair cost the address
            // nothing. At 0.001 a second a new token needs 1000 s, so refill can't blur the count.
            Assert.True(await buckets.TryTakeAsync(("address:a", 0.001, 2)));
            Assert.True(await buckets.TryTakeAsync(("address:a", 0.001, 2)));
            Assert.False(await buckets.TryTakeAsync(("address:a", 0.001, 2)));
        }
        finally { await TestRedis.DropAsync(prefix); }
    }
}
