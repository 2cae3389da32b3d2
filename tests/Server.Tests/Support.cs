/*
 * Supplies the fixtures the server tests run on: a hand-set clock, a temporary folder, a running
 * server with an HTTP client, and throwaway PostgreSQL databases. TestServer.StartAsync builds the
 * settings, starts the server and wraps it; SignInAsync gives the session, and SubmitAsync goes
 * through CallAsync and SendAsync to reach a route with a token. PostgresFactAttribute and
 * PostgresTestDatabase read the same environment variable, the first to decide on skipping, the
 * second to create and drop databases.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using GulpCity.Wire;
using Npgsql;

namespace GulpCity.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    /// <summary>
    /// Timers and timestamps are not overridden, so they still follow system time; moving Now does
    /// not fire a timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("gulp-server-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A server on 127.0.0.1 with a free port, a fresh SQLite store in a temporary folder, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Set only when StartAsync made the folder. A caller that passes dataDir keeps ownership, so
    /// it can start a second server on the same data.
    /// </summary>
    readonly TempDir? dir;

    TestServer(GamesServer server, TempDir? dir, ManualClock clock)
    {
        Server = server;
        this.dir = dir;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public GamesServer Server { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public string DataDir => Server.Settings.DataDir;

    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null, string? dataDir = null, ManualClock? clock = null)
    {
        var dir = dataDir is null ? new TempDir() : null;
        var settings = new ServerSettings
        {
            DataDir = dataDir ?? dir!.Path,
            Port = 0,
            RateLimits = new RateLimitSettings { PerAddressPerSecond = 0, PerPlayerPerSecond = 0 },
            Achievements = [new AchievementDefinition { Id = "first", Title = "First" }, new AchievementDefinition { Id = "second", Title = "Second" }],
        };
        configure?.Invoke(settings);
        clock ??= new ManualClock(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var server = await GamesServer.StartAsync(settings, clock: clock, logging: _ => { });
        return new TestServer(server, dir, clock);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the server, and the folder last, because the server's data
        // directory is in it.
        Http.Dispose();
        await Server.DisposeAsync();
        dir?.Dispose();
    }

    /// <summary>
    /// 33 bytes divide evenly by 3, so Base64 gives 44 characters with no = padding; + and / are
    /// swapped for URL-safe characters.
    /// </summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(33)).Replace('+', '-').Replace('/', '_');

    public async Task<SessionAnswer> SignInAsync(string device, string secret, string? name = null)
    {
        using var r = await Http.PostAsJsonAsync(Routes.DeviceSignIn, new DeviceSignInRequest(device, secret, name), WireJson.Options);
        Assert.Equal(200, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<SessionAnswer>(WireJson.Options))!;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body is not null) req.Content = JsonContent.Create(body, body.GetType(), options: WireJson.Options);
        if (token is not null) req.Headers.TryAddWithoutValidation(Routes.AuthorizationHeader, Routes.BearerPrefix + token);
        return await Http.SendAsync(req);
    }

    /// <summary>
    /// Reads the body as T on 200 and as ErrorAnswer on any other status, so a reply with an empty
    /// body throws while parsing. For a value type T, Answer is its default on failure and not
    /// null.
    /// </summary>
    public async Task<(int Status, T? Answer, ErrorAnswer? Error)> CallAsync<T>(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var r = await SendAsync(method, path, body, token);
        int status = (int)r.StatusCode;
        if (status == 200) return (status, await r.Content.ReadFromJsonAsync<T>(WireJson.Options), null);
        return (status, default, await r.Content.ReadFromJsonAsync<ErrorAnswer>(WireJson.Options));
    }

    public Task<(int Status, SubmitScoreAnswer? Answer, ErrorAnswer? Error)> SubmitAsync(string token, long score, string board = ServerSettings.GameBoardId) =>
        CallAsync<SubmitScoreAnswer>(HttpMethod.Post, Routes.Scores(board), new SubmitScoreRequest(score), token);
}

/// <summary>
/// A test that needs PostgreSQL: GULPCITY_TEST_POSTGRES holds a connection string to a server where it may create
/// databases. Without one it is skipped on a developer's machine and fails in CI, where it must run.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // Only the exact value true counts as CI. There Skip stays unset, so the test starts and
        // CreateAsync throws when the connection string is missing.
        if (PostgresTestDatabase.AdminConnection is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no PostgreSQL: set GULPCITY_TEST_POSTGRES to a connection string (.ci/postgres-throwaway start prints one)";
    }
}

/// <summary>A database of its own for one test, dropped afterwards.</summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public static string? AdminConnection => Environment.GetEnvironmentVariable("GULPCITY_TEST_POSTGRES") is { Length: > 0 } c ? c : null;

    // Made here of hex digits only, never from input: safe to place in the statement.
    readonly string name;

    PostgresTestDatabase(string name, string connectionString)
    {
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        string admin = AdminConnection ?? throw new InvalidOperationException(
            "CI needs PostgreSQL for these tests: GULPCITY_TEST_POSTGRES is not set (.ci/run starts a throwaway server and sets it)");
        // Guid format N gives lowercase hex, and 16 digits are kept. Lowercase matters: PostgreSQL
        // folds an unquoted name to lowercase, while the connection string below uses it as
        // written.
        string name = "gulp_test_" + Guid.NewGuid().ToString("N")[..16];
        await AdminAsync($"CREATE DATABASE {name}");
        return new PostgresTestDatabase(name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections to the database are closed first; FORCE then ends sessions that
        // remain, which would otherwise block the drop.
        NpgsqlConnection.ClearAllPools();
        await AdminAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>
    /// Runs on the admin connection, since PostgreSQL cannot drop the database a session is
    /// connected to. The statement text is sent as is, so callers must build it from known values.
    /// </summary>
    static async Task AdminAsync(string sql)
    {
        await using var c = new NpgsqlConnection(AdminConnection);
        await c.OpenAsync();
        await using var q = new NpgsqlCommand(sql, c);
        await q.ExecuteNonQueryAsync();
    }
}
