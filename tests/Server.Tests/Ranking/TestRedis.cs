using StackExchange.Redis;

namespace GulpCity.Server.Tests.Ranking;

/// <summary>
/// The Redis the tests use: GULPCITY_TEST_REDIS=host:port (.ci/run starts a throwaway one and sets it). Without it
/// the tests that need Redis are skipped on a developer's machine; under CI=true they run and fail instead.
/// </summary>
public static class TestRedis
{
    public const string Variable = "GULPCITY_TEST_REDIS";

    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;

    public static string? SkipReason =>
        Address is null && Environment.GetEnvironmentVariable("CI") != "true"
            ? $"no Redis here: set {Variable}=host:port (for example from `.ci/redis-throwaway start DIR`)"
            : null;

    static readonly Lazy<ConnectionMultiplexer> shared = new(() => ConnectionMultiplexer.Connect(
        Address ?? throw new InvalidOperationException($"{Variable} is not set: CI must start Redis for these tests")));

    public static ConnectionMultiplexer Connection => shared.Value;

    /// <summary>A key prefix no other test uses; <see cref="DropAsync"/> removes its keys.</summary>
    public static string NewPrefix() => $"test:{Guid.NewGuid():N}:";

    public static async Task DropAsync(string prefix)
    {
        var server = Connection.GetServers()[0];
        var keys = new List<RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*")) keys.Add(key);
        // All at once, as a Redis restart loses them: a store that looked in between would see half a board.
        if (keys.Count > 0) await Connection.GetDatabase().KeyDeleteAsync([.. keys]);
    }
}

public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() { if (TestRedis.SkipReason is { } r) Skip = r; }
}

public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute() { if (TestRedis.SkipReason is { } r) Skip = r; }
}

/// <summary>A test that needs both Redis and PostgreSQL (see <see cref="PostgresTestDatabase"/>).</summary>
public sealed class RedisPostgresFactAttribute : FactAttribute
{
    public RedisPostgresFactAttribute()
    {
        if (TestRedis.SkipReason is { } r) Skip = r;
        else if (PostgresTestDatabase.AdminConnection is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no PostgreSQL: set GULPCITY_TEST_POSTGRES to a connection string (.ci/postgres-throwaway start prints one)";
    }
}
