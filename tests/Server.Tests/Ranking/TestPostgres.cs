using Npgsql;

namespace GulpCity.Server.Tests.Ranking;

/// <summary>
/// The PostgreSQL the tests use: GULP_TEST_POSTGRES, a connection string to a server where the user may create
/// databases (.ci/run starts a throwaway cluster and sets it). Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "GULP_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;

    public static string? SkipReason =>
        ConnectionString is null && Environment.GetEnvironmentVariable("CI") != "true"
            ? $"no PostgreSQL here: set {Variable} to a connection string (for example from the throwaway cluster script in .ci)"
            : null;

    /// <summary>A new, empty database; dropping it is up to <see cref="DropAsync"/>.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException($"{Variable} is not set: CI must start PostgreSQL for these tests");
        string name = $"gulp_test_{Guid.NewGuid():N}";
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var q = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await q.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropAsync(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var q = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await q.ExecuteNonQueryAsync();
    }
}

public sealed class RedisPostgresFactAttribute : FactAttribute
{
    public RedisPostgresFactAttribute()
    {
        if ((TestRedis.SkipReason ?? TestPostgres.SkipReason) is { } r) Skip = r;
    }
}
