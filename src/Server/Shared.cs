using GulpCity.Server.Api;
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using GulpCity.Server.Writes;
using GulpCity.Wire;
using Npgsql;
using StackExchange.Redis;

namespace GulpCity.Server;

/// <summary>
/// What several instances on one PostgreSQL and one Redis share: the ranks (Redis, rebuilt and repaired from
/// PostgreSQL), the rate limits (token buckets in Redis) and the players' names (loaded from PostgreSQL on first
/// sight, changes told to the other instances over a Redis channel). The server keeps no session in memory.
/// </summary>
public sealed class Shared : IAsyncDisposable
{
    readonly ConnectionMultiplexer redis;
    readonly NpgsqlDataSource truthSource;
    readonly ILoggerFactory logs;
    readonly ILogger log;
    readonly RedisTokenBuckets buckets;
    readonly string instance = Guid.NewGuid().ToString("N");
    readonly RedisChannel names;

    Shared(ConnectionMultiplexer redis, NpgsqlDataSource truthSource, ILoggerFactory logs, string prefix)
    {
        names = RedisChannel.Literal(prefix + "names");
        this.redis = redis;
        this.truthSource = truthSource;
        this.logs = logs;
        log = logs.CreateLogger("GulpCity.Server.Shared");
        buckets = new RedisTokenBuckets(redis, prefix);
        Ranks = new SharedRankStore(redis, new PostgresRankTruth(truthSource), logs.CreateLogger("GulpCity.Server.Ranks"), prefix);
    }

    public SharedRankStore Ranks { get; }

    public static async Task<Shared> ConnectAsync(ServerSettings settings, Action<ILoggingBuilder>? logging)
    {
        var logs = LoggerFactory.Create(b =>
        {
            if (logging is not null) logging(b);
            else b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information);
        });
        var options = ConfigurationOptions.Parse(settings.Redis!);
        // Start and keep going without Redis: the database answers until it is back.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new Shared(redis, NpgsqlDataSource.Create(settings.Postgres!), logs, settings.RedisPrefix);
    }

    /// <summary>Names of players other instances sign up are read from the store; names committed here are told to the others.</summary>
    public void Join(PlayerDirectory directory, IStore store)
    {
        directory.Loader = store.FindPlayerNameAsync;
        directory.Committed = (id, name) =>
            redis.GetSubscriber().Publish(names, $"{instance} {id} {name}", CommandFlags.FireAndForget);
        redis.GetSubscriber().Subscribe(names, (_, message) =>
        {
            var parts = ((string?)message ?? "").Split(' ', 3);
            if (parts.Length == 3 && parts[0] != instance && long.TryParse(parts[1], out long id)) directory.Set(id, parts[2]);
        });
    }

    /// <summary>
    /// The rate limits over every instance, on top of each instance's own limiter (which still holds when Redis is
    /// down: then only this check is skipped).
    /// </summary>
    public Func<HttpContext, RequestDelegate, Task> Limits(RateLimitSettings s) => async (ctx, next) =>
    {
        var wanted = new List<(string, double, int)>(2);
        if (s.PerAddressPerSecond > 0) wanted.Add(($"address:{ctx.Connection.RemoteIpAddress}", s.PerAddressPerSecond, s.PerAddressBurst));
        if (s.PerPlayerPerSecond > 0 && Auth.Player(ctx) is { } player) wanted.Add(($"player:{player}", s.PerPlayerPerSecond, s.PerPlayerBurst));
        bool allowed = true;
        if (wanted.Count > 0)
        {
            try { allowed = await buckets.TryTakeAsync([.. wanted]); }
            catch (Exception e) when (e is RedisException or TimeoutException) { log.LogDebug("shared rate limit skipped: {Error}", e.Message); }
        }
        if (allowed) await next(ctx);
        else
        {
            ctx.Response.Headers.RetryAfter = "1";
            await ErrorAnswers.Write(ctx, StatusCodes.Status429TooManyRequests, new ErrorAnswer(ErrorCodes.TooManyRequests, "too many requests: wait a little"), ctx.RequestAborted);
        }
    };

    public async ValueTask DisposeAsync()
    {
        await redis.CloseAsync();
        await redis.DisposeAsync();
        await truthSource.DisposeAsync();
        logs.Dispose();
    }
}
