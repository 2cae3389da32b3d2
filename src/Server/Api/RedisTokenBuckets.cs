using System.Globalization;
using StackExchange.Redis;

namespace GulpCity.Server.Api;

/// <summary>
/// Token buckets kept in Redis, so every instance draws on the same bucket for the same player or address. One
/// script call per request takes a token if there is one; a bucket nobody used for a while expires on its own.
/// </summary>
public sealed class RedisTokenBuckets(IConnectionMultiplexer redis, string prefix = "gulp:")
{
    // KEYS: bucket. ARGV: tokens per second, burst, now in ms. The bucket holds "tokens time".
    const string TakeScript = """
        local rate, burst, now = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3])
        local held = redis.call('GET', KEYS[1])
        local tokens, at = burst, now
        if held then
          local sp = string.find(held, ' ')
          tokens = tonumber(string.sub(held, 1, sp - 1))
          at = tonumber(string.sub(held, sp + 1))
          tokens = math.min(burst, tokens + math.max(0, now - at) * rate / 1000)
        end
        local ok = 0
        if tokens >= 1 then tokens = tokens - 1; ok = 1 end
        redis.call('SET', KEYS[1], string.format('%.6f %d', tokens, now), 'PX', math.ceil(burst / rate * 1000) + 1000)
        return ok
        """;

    /// <summary>Takes one token from the bucket <paramref name="key"/>; false when it is empty.</summary>
    public async Task<bool> TryTakeAsync(string key, double perSecond, int burst)
    {
        // Redis's clock, not ours: instances on several machines agree on it.
        var result = await redis.GetDatabase().ScriptEvaluateAsync(
            "local t = redis.call('TIME') " + TakeScript.Replace("tonumber(ARGV[3])", "t[1] * 1000 + math.floor(t[2] / 1000)", StringComparison.Ordinal),
            [(RedisKey)$"{prefix}limit:{key}"],
            [perSecond.ToString(CultureInfo.InvariantCulture), burst]).ConfigureAwait(false);
        return (int)result == 1;
    }
}
