using System.Globalization;
using StackExchange.Redis;

namespace GulpCity.Server.Api;

/// <summary>
/// Token buckets kept in Redis, so every instance draws on the same bucket for the same player or address. One
/// script call per request takes a token from each bucket it names, or from none when one is empty; a bucket
/// nobody used for a while expires on its own. Redis's clock is used, so instances agree on the time.
/// </summary>
public sealed class RedisTokenBuckets(IConnectionMultiplexer redis, string prefix = "gulp:")
{
    // KEYS: buckets. ARGV: per bucket, tokens a second and burst. A bucket holds "tokens time_ms".
    const string TakeScript = """
        local t = redis.call('TIME')
        local now = t[1] * 1000 + math.floor(t[2] / 1000)
        local tokens = {}
        for i = 1, #KEYS do
          local rate, burst = tonumber(ARGV[2 * i - 1]), tonumber(ARGV[2 * i])
          local held = redis.call('GET', KEYS[i])
          local n = burst
          if held then
            local sp = string.find(held, ' ')
            n = math.min(burst, tonumber(string.sub(held, 1, sp - 1)) + math.max(0, now - tonumber(string.sub(held, sp + 1))) * rate / 1000)
          end
          tokens[i] = n
        end
        local ok = 1
        for i = 1, #KEYS do if tokens[i] < 1 then ok = 0 end end
        for i = 1, #KEYS do
          local rate, burst = tonumber(ARGV[2 * i - 1]), tonumber(ARGV[2 * i])
          redis.call('SET', KEYS[i], string.format('%.6f %d', tokens[i] - ok, now), 'PX', math.ceil(burst / rate * 1000) + 1000)
        end
        return ok
        """;

    /// <summary>Takes one token from every bucket named, or none: false when one of them is empty.</summary>
    public async Task<bool> TryTakeAsync(params (string Key, double PerSecond, int Burst)[] buckets)
    {
        var keys = buckets.Select(b => (RedisKey)$"{prefix}limit:{b.Key}").ToArray();
        var args = buckets.SelectMany(b => new RedisValue[] { b.PerSecond.ToString(CultureInfo.InvariantCulture), Math.Max(1, b.Burst) }).ToArray();
        var result = await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, keys, args).ConfigureAwait(false);
        return (int)result == 1;
    }
}
