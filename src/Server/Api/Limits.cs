/*
 * Builds up to two token-bucket limiters and chains them, so a request needs a token from each one
 * that is switched on. The player limiter reads the player through Auth.Player, so authentication
 * has to run before the rate limiter. Requests without a player are counted by address only.
 */
using System.Threading.RateLimiting;
using GulpCity.Wire;
using Microsoft.AspNetCore.RateLimiting;

namespace GulpCity.Server.Api;

/// <summary>The built-in rate limiter, chained: a token bucket per address, then one per signed-in player.</summary>
public static class Limits
{
    public static void Configure(RateLimiterOptions o, RateLimitSettings s)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (ctx, ct) =>
        {
            // Rounded up to whole seconds, so a wait of 0.2 s is sent as 1, not 0.
            if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ErrorAnswers.Write(ctx.HttpContext, 429, new ErrorAnswer(ErrorCodes.TooManyRequests, "too many requests: wait a little"), ct);
        };
        var limiters = new List<PartitionedRateLimiter<HttpContext>>();
        if (s.PerAddressPerSecond > 0)
            limiters.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(s.PerAddressPerSecond, s.PerAddressBurst))));
        if (s.PerPlayerPerSecond > 0)
            limiters.Add(PartitionedRateLimiter.Create<HttpContext, long>(ctx =>
                Auth.Player(ctx) is { } player
                    ? RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(s.PerPlayerPerSecond, s.PerPlayerBurst))
                    : RateLimitPartition.GetNoLimiter(0L)));
        // A rate of zero or less leaves its limiter out; with both out, no global limiter is set.
        if (limiters.Count > 0) o.GlobalLimiter = PartitionedRateLimiter.CreateChained([.. limiters]);
    }

    /// <summary>
    /// The bucket holds at least one second's refill: 10 a second with a burst of 5 gives a limit
    /// of 10. With no queue, a request that finds it empty is refused at once.
    /// </summary>
    static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = Math.Max(perSecond, burst),
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
