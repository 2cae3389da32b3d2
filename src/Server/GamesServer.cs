/*
 * Builds and runs the whole server, and takes it down again. StartAsync checks the settings, opens
 * the store and optional Redis link, and hands them to an instance whose RunAsync migrates, loads
 * and finally listens. The instance then owns everything it holds, so one DisposeAsync serves both
 * a normal stop and a start that failed halfway. Loading comes before listening, so no request
 * meets a half-filled directory or index.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using GulpCity.Server.Api;
using GulpCity.Server.Ranking;
using GulpCity.Server.Security;
using GulpCity.Server.Storage;
using GulpCity.Server.Writes;
using GulpCity.Wire;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace GulpCity.Server;

/// <summary>
/// The running server: store opened and migrated, names and ranked index filled from it, the writer started,
/// then Kestrel listening. Tests and benchmarks start it in-process; <c>Program</c> starts it from the command line.
/// </summary>
public sealed class GamesServer : IAsyncDisposable
{
    public const string SqliteFileName = "games-server.db";

    /// <summary>
    /// Null until RunAsync has built it, and likewise for Writer; DisposeAsync tests both because a
    /// start can fail earlier.
    /// </summary>
    WebApplication app = null!;
    Shared? shared;
    /// <summary>
    /// An int rather than a bool so that Interlocked.Exchange can claim it.
    /// </summary>
    int disposed;

    GamesServer(ServerSettings settings, IStore store, IRankStore ranks)
    {
        Settings = settings;
        Store = store;
        Ranks = ranks;
    }

    public ServerSettings Settings { get; }
    public IStore Store { get; }
    public IRankStore Ranks { get; }
    public GroupCommitter Writer { get; private set; } = null!;
    public PlayerDirectory Directory { get; } = new();

    /// <summary>Where it listens, e.g. "http://127.0.0.1:5080".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>From the start call to listening, store loading included.</summary>
    public TimeSpan StartTime { get; private set; }

    /// <summary>Starts a server. <paramref name="ranks"/> replaces the in-memory ranked index; <paramref name="clock"/> the system clock.</summary>
    public static async Task<GamesServer> StartAsync(ServerSettings settings, Func<ServerSettings, IRankStore>? ranks = null,
        TimeProvider? clock = null, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        var started = Stopwatch.StartNew();
        // Defaults come before the check, so the check sees the final settings. Program has
        // already applied them once, so applying them twice must give the same result.
        settings.AddGameDefaults();
        if (settings.Problem() is { } problem) throw new InvalidOperationException(problem);
        clock ??= TimeProvider.System;
        // Written in full because Directory alone means the property of this class. The folder is
        // needed with Postgres too, as the signing key loader is given it.
        System.IO.Directory.CreateDirectory(settings.DataDir);
        IStore store = string.IsNullOrWhiteSpace(settings.Postgres)
            ? new SqliteStore(Path.Combine(settings.DataDir, SqliteFileName))
            : new PostgresStore(settings.Postgres) { DatabaseSequences = !string.IsNullOrWhiteSpace(settings.Redis) };
        Shared? shared = null;
        GamesServer server;
        try
        {
            shared = string.IsNullOrWhiteSpace(settings.Redis) ? null : await Shared.ConnectAsync(settings, logging);
            // The caller's rank store wins, then the shared one when Redis is set, then the one in
            // memory.
            server = new GamesServer(settings, store, ranks?.Invoke(settings) ?? (IRankStore?)shared?.Ranks ?? new MemoryRankStore()) { shared = shared };
        }
        catch
        {
            // No server owns these yet, so they are closed here. After the constructor has run,
            // DisposeAsync does it instead.
            if (shared is not null) await shared.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        try
        {
            await server.RunAsync(clock, logging, ct);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        server.StartTime = started.Elapsed;
        return server;
    }

    async Task RunAsync(TimeProvider clock, Action<ILoggingBuilder>? logging, CancellationToken ct)
    {
        // Must come first, since the loads below read the tables it brings up to date.
        await Store.MigrateAsync(ct);
        var boards = Settings.Leaderboards.ToDictionary(b => b.Id, StringComparer.Ordinal);
        shared?.Join(Directory, Store);
        // Names and each board's records load side by side: most of a large store's start. Shared ranks fill
        // themselves from the store in the background, so they skip the load.
        var loads = new List<Task> { Task.Run(() => Store.LoadPlayersAsync(Directory.Set, ct), ct) };
        foreach (var board in Settings.Leaderboards)
            loads.Add(Task.Run(async () => await Ranks.RebuildAsync(board, Ranks is SharedRankStore ? [] : await Store.LoadRecordsAsync(board.Id, ct), ct), ct));
        // A single failed load ends the start here, before a port is opened.
        await Task.WhenAll(loads);
        // The writer numbers new records on from this value, so it must be read before the writer
        // is made.
        long lastSequence = await Store.MaxSequenceAsync(ct);
        byte[] key = SigningKey.Load(Settings.TokenKey, Settings.DataDir);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = WireLimits.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // IPAddress.Parse takes no host names, so "localhost" is translated by hand; another
            // name throws a FormatException.
            var address = Settings.Listen is "localhost" ? IPAddress.Loopback : IPAddress.Parse(Settings.Listen);
            k.Listen(address, Settings.Port, l =>
            {
                // HTTP/2 needs TLS to be negotiated; plain HTTP stays 1.1.
                if (string.IsNullOrEmpty(Settings.CertificatePath)) l.Protocols = HttpProtocols.Http1;
                else
                {
                    l.Protocols = HttpProtocols.Http1AndHttp2;
                    l.UseHttps(Settings.CertificatePath, Settings.CertificatePassword);
                }
            });
        });
        builder.Services.ConfigureHttpJsonOptions(o => WireJson.Configure(o.SerializerOptions));
        // Makes a body or parameter that can't be bound throw, so that ErrorAnswers can answer it
        // with a message.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddOpenApi(Routes.Version);
        builder.Services.AddRateLimiter(o => Limits.Configure(o, Settings.RateLimits));

        app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GulpCity.Server");
        // An id that isn't in the settings gives the writer a null board.
        Writer = new GroupCommitter(Store, Ranks, Directory, id => boards.GetValueOrDefault(id), lastSequence, clock, Settings.MaxBatch, log);
        var tokens = new SessionTokens(key, clock, TimeSpan.FromHours(Settings.TokenHours));
        var games = new Games(Settings, Writer, Ranks, Directory, tokens);

        // The order matters: ErrorAnswers wraps all that follows, and the token is read before the
        // limiters because they count per player.
        app.UseMiddleware<ErrorAnswers>();
        app.Use(Auth.Middleware(tokens));
        app.UseRateLimiter();
        if (shared is not null) app.Use(shared.Limits(Settings.RateLimits));
        app.MapOpenApi("/openapi/{documentName}.json");
        Endpoints.Map(app, games);

        await app.StartAsync(ct);
        // Read only after the start, when Kestrel knows its real address, such as the port the
        // system picked for port 0.
        string first = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
    }

    /// <summary>Stops listening, lets the writer finish what it holds, closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a later one returns at once, without waiting for the
        // first to end.
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        // Requests have stopped by now, so nothing new is queued. The writer still needs the ranks
        // and the store to finish, so those close after it.
        if (Writer is not null) await Writer.DisposeAsync();
        await Ranks.DisposeAsync();
        if (shared is not null) await shared.DisposeAsync();
        await Store.DisposeAsync();
    }
}
