/*
 * Kills a game server in the middle of a storm of score submits, again and again, and checks that
 * nothing it acknowledged is lost. The program plays both sides: Run drives the loop, and
 * StartChild launches the same program again to run RunChild, the server that gets killed. All
 * rounds use one data folder or database, so each new server has to recover what the last one
 * left. Check compares the restarted server and the store with the Acked score kept in each
 * Player. The kill of one round is judged at the start of the next, and the last one after the
 * loop.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using GulpCity.Server;
using GulpCity.Server.Ranking;
using GulpCity.Server.Storage;
using GulpCity.Wire;

namespace GulpCity.Bench;

/// <summary>
/// The server's kill loop: a storm of submits from many players, the server killed with SIGKILL in the middle of
/// it, restarted; then every submit that was answered OK must be in the store, and every rank the server answers
/// must match a fresh query of the store. Repeated, bounded in rounds and in time.
/// </summary>
public static class ServerKillBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when all rounds ran without a loss or wrong rank, 1 when they did not, and 2 for
    /// bad arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 100, players = 64, clients = 32;
        double limitSeconds = 900;
        string? postgres = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The guards need a value after the option, so a trailing --rounds with nothing behind
            // it falls to the default case and prints the usage.
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], Inv); break;
                case "--players" when i + 1 < args.Length: players = int.Parse(args[++i], Inv); break;
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], Inv); break;
                case "--seconds" when i + 1 < args.Length: limitSeconds = double.Parse(args[++i], Inv); break;
                case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: server-kill [--rounds N] [--players N] [--clients N] [--seconds S] [--postgres CONNECTION]");
                    return 2;
            }
        }
        if (players > WireLimits.MaxTop) { Console.Error.WriteLine($"at most {WireLimits.MaxTop} players: the check reads the whole board in one page"); return 2; }
        return RunAsync(rounds, players, clients, limitSeconds, postgres).GetAwaiter().GetResult();
    }

    /// <summary>
    /// One simulated player, shared by the storm's clients. Next and Acked are changed under a lock
    /// on the player while the storm runs; Token and Id are set between storms. An empty Token or
    /// an Id of 0 means not signed in yet.
    /// </summary>
    sealed class Player(string device, string secret)
    {
        public string Device { get; } = device;
        public string Secret { get; } = secret;
        public string Token = "";
        public long Id;
        /// <summary>
        /// Starts at 1 because Check reads a missing record as 0, so even the first acknowledged
        /// submit can be noticed as lost.
        /// </summary>
        public long Next = 1;
        // The highest score the server answered OK for: it must be in the store after any kill.
        public long Acked;
    }

    static async Task<int> RunAsync(int rounds, int playerCount, int clients, double limitSeconds, string? postgres)
    {
        string dataDir = Directory.CreateTempSubdirectory("gulp-server-kill-").FullName;
        var wall = Stopwatch.StartNew();
        // The fixed seed repeats the same sequence of kill delays in each run; what the server is
        // doing at that moment still varies.
        var rng = new Random(17);
        // The secret is 33 random bytes: a multiple of 3, so Base64 gives 44 characters without
        // padding. The two replacements make it URL-safe.
        var players = Enumerable.Range(0, playerCount)
            .Select(i => new Player("kill-device-" + i, Convert.ToBase64String(RandomNumberGenerator.GetBytes(33)).Replace('+', '-').Replace('/', '_')))
            .ToList();
        long acked = 0, failedInFlight = 0, lost = 0, wrongRanks = 0;
        var refusals = new ConcurrentDictionary<int, long>();
        var readyTimes = new List<double>();
        var stormRates = new List<double>();
        int done = 0;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        string store = postgres is null ? "sqlite" : "postgres";
        try
        {
            for (int round = 1; round <= rounds; round++)
            {
                // Tested between rounds, so a round that has begun is finished. Stopping here
                // leaves done below rounds, and the exit code is then 1.
                if (wall.Elapsed.TotalSeconds > limitSeconds) { Console.WriteLine($"stopped after {done} rounds: the {limitSeconds:F0} s bound"); break; }
                var (child, url, ready) = await StartChild(dataDir, postgres);
                readyTimes.Add(ready);
                try
                {
                    // Judges the previous round's kill before new submits change the store. In
                    // round 1 there has been no kill yet.
                    if (round > 1)
                    {
                        var (l, w) = await Check(url, dataDir, postgres, players);
                        lost += l;
                        wrongRanks += w;
                        if (l > 0 || w > 0) Console.WriteLine($"round {round}: {l} acknowledged submits lost, {w} wrong ranks");
                    }
                    // Everyone signs in during the first round and again in every twentieth. In
                    // between, tokens issued before a kill are used on the restarted server, so
                    // they have to survive it too.
                    foreach (var p in players.Where(p => p.Token.Length == 0 || round % 20 == 0))
                    {
                        // The last two characters of the device make a short third argument:
                        // kill-device-12 gives K12 and kill-device-7 gives K-7.
                        var s = await Post<SessionAnswer>(http, url + Routes.DeviceSignIn.TrimStart('/'), new DeviceSignInRequest(p.Device, p.Secret, "K" + p.Device[^2..]));
                        p.Token = s!.Token;
                        p.Id = long.Parse(s.PlayerId, Inv);
                    }

                    // The storm, then the kill at a random moment in it.
                    using var stop = new CancellationTokenSource();
                    long okThisRound = 0;
                    var storm = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
                    {
                        // Different for each client and round as long as there are fewer than 1000
                        // clients, so the clients do not all pick the same players in step.
                        var local = new Random(round * 1000 + c);
                        while (!stop.IsCancellationRequested)
                        {
                            var p = players[local.Next(players.Count)];
                            long score;
                            // Taken under the lock so that two clients never send the same score
                            // for one player. The requests themselves run outside it and may
                            // overtake each other.
                            lock (p) score = p.Next++;
                            try
                            {
                                // The base address is expected to end in a slash, so the route's
                                // leading one is trimmed.
                                using var req = new HttpRequestMessage(HttpMethod.Post, url + Routes.Scores(ServerSettings.GameBoardId).TrimStart('/'))
                                {
                                    Content = JsonContent.Create(new SubmitScoreRequest(score), options: WireJson.Options),
                                };
                                req.Headers.TryAddWithoutValidation(Routes.AuthorizationHeader, Routes.BearerPrefix + p.Token);
                                using var r = await http.SendAsync(req, stop.Token);
                                if (r.IsSuccessStatusCode)
                                {
                                    // Answers for one player can arrive out of order: if 8 is
                                    // answered before 7, the maximum keeps 8. Only a received
                                    // success counts, since that is the promise Check holds the
                                    // server to.
                                    lock (p) p.Acked = Math.Max(p.Acked, score);
                                    Interlocked.Increment(ref okThisRound);
                                }
                                else refusals.AddOrUpdate((int)r.StatusCode, 1, (_, n) => n + 1);
                            }
                            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                            {
                                // Without an answer the submit may or may not have been stored.
                                // Acked stays as it is, so Check accepts either outcome.
                                Interlocked.Increment(ref failedInFlight);
                                if (stop.IsCancellationRequested) break;
                                // Between the kill and the cancellation connections are refused at
                                // once; the pause keeps the clients from spinning.
                                await Task.Delay(5);
                            }
                        }
                    })).ToArray();
                    // From 150 to 599 ms, as the upper bound is exclusive.
                    int stormMs = rng.Next(150, 600);
                    var stormClock = Stopwatch.StartNew();
                    await Task.Delay(stormMs);
                    // On Unix this is SIGKILL, which the server cannot catch, so it gets no chance
                    // to flush or close anything. The clients are stopped after the process is
                    // gone; stopping them earlier would let the kill hit an idle server.
                    child.Kill(entireProcessTree: true);
                    await child.WaitForExitAsync();
                    double stormSeconds = stormClock.Elapsed.TotalSeconds;
                    await stop.CancelAsync();
                    // All clients must have ended before the counters are read and before the next
                    // Check, which reads Acked and changes Next without a lock.
                    await Task.WhenAll(storm);
                    acked += okThisRound;
                    stormRates.Add(okThisRound / stormSeconds);
                    done++;
                }
                finally
                {
                    // Still running here if a step before the kill threw. The next server must not
                    // share the data folder with it.
                    if (!child.HasExited) { child.Kill(entireProcessTree: true); await child.WaitForExitAsync(); }
                    child.Dispose();
                }
            }
            // After the last kill: one more start and check.
            var (last, lastUrl, lastReady) = await StartChild(dataDir, postgres);
            readyTimes.Add(lastReady);
            // Covers the kill of the last round, which no later round would check.
            var (ll, lw) = await Check(lastUrl, dataDir, postgres, players);
            lost += ll;
            wrongRanks += lw;
            last.Kill(entireProcessTree: true);
            await last.WaitForExitAsync();
            last.Dispose();
        }
        finally
        {
            // Pooled connections keep the database file open, which can block the deletion. A
            // folder that still cannot be removed is left behind without failing the run.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }

        readyTimes.Sort();
        stormRates.Sort();
        Console.WriteLine(string.Create(Inv, $"server_kill_rounds={done}"));
        Console.WriteLine(string.Create(Inv, $"server_kill_acknowledged_submits={acked}"));
        Console.WriteLine(string.Create(Inv, $"server_kill_unanswered_in_flight={failedInFlight}"));
        Console.WriteLine("server_kill_refused=" + (refusals.IsEmpty ? "0" : string.Join(",", refusals.OrderBy(k => k.Key).Select(k => $"{k.Key}x{k.Value}"))));
        Console.WriteLine(string.Create(Inv, $"server_kill_acknowledged_lost={lost}"));
        Console.WriteLine(string.Create(Inv, $"server_kill_wrong_ranks={wrongRanks}"));
        Console.WriteLine(string.Create(Inv, $"server_kill_storm_ok_per_s_median={Median(stormRates):F0}"));
        // The list is sorted by now, so its last element is the maximum. It has at least the final
        // start in it.
        Console.WriteLine(string.Create(Inv, $"server_kill_ready_s_median={Median(readyTimes):F3} ready_s_max={readyTimes[^1]:F3}"));
        Console.WriteLine(string.Create(Inv, $"server_kill store={store} rounds={done} players={playerCount} clients={clients} acked={acked} lost={lost} wrong_ranks={wrongRanks} seconds={wall.Elapsed.TotalSeconds:F0}"));
        return lost == 0 && wrongRanks == 0 && done == rounds ? 0 : 1;
    }

    /// <summary>
    /// Expects a sorted list. An even count gives the upper middle value: 3 for 1, 2, 3, 4.
    /// </summary>
    static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];

    /// <summary>Acknowledged scores against a fresh query of the store; the server's ranks against the store's order.</summary>
    static async Task<(long Lost, long WrongRanks)> Check(string url, string dataDir, string? postgres, List<Player> players)
    {
        // A separate store object reads the same file or database, so the comparison does not
        // depend on what the running server has in memory.
        await using IStore fresh = postgres is null ? new SqliteStore(Path.Combine(dataDir, GamesServer.SqliteFileName)) : new PostgresStore(postgres);
        var records = (await fresh.LoadRecordsAsync(ServerSettings.GameBoardId)).ToDictionary(r => r.PlayerId);
        long lost = 0;
        foreach (var p in players.Where(p => p.Id != 0))
        {
            long have = records.TryGetValue(p.Id, out var r) ? r.Score : 0;
            // With Acked at 40, a stored 42 is fine, since its answer may have been cut off, while
            // 39 is a loss. This counts one per player and check, not one per submit.
            if (have < p.Acked) lost++;
            // The next submit starts above what the store holds, so every later OK is a real rise.
            p.Next = Math.Max(p.Next, have + 1);
        }
        // The ranking rule: higher score first, and on equal scores the one with the lower
        // sequence.
        var order = records.Values.OrderByDescending(r => r.Score).ThenBy(r => r.Sequence).ToList();
        using var http = new HttpClient();
        var top = await http.GetFromJsonAsync<LeaderboardPage>(url + Routes.Top(ServerSettings.GameBoardId, WireLimits.MaxTop).TrimStart('/'), WireJson.Options);
        // The difference in length counts as well as each wrong position. If the store holds A to
        // E and the server lists A, C, D, E with a Count of 4, that is 1 for the length and 3 for
        // the shifted places.
        long wrong = Math.Abs(top!.Count - order.Count);
        for (int i = 0; i < Math.Min(order.Count, top.Entries.Count); i++)
        {
            var e = top.Entries[i];
            if (e.Rank != i + 1 || e.PlayerId != order[i].PlayerId.ToString(Inv) || e.Score != order[i].Score) wrong++;
        }
        // And one player's own rank, as the around-me page answers it.
        if (players.FirstOrDefault(p => p.Token.Length > 0 && records.ContainsKey(p.Id)) is { } someone)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, url + Routes.AroundMe(ServerSettings.GameBoardId, 2).TrimStart('/'));
            req.Headers.TryAddWithoutValidation(Routes.AuthorizationHeader, Routes.BearerPrefix + someone.Token);
            using var r = await http.SendAsync(req);
            var page = await r.Content.ReadFromJsonAsync<LeaderboardPage>(WireJson.Options);
            // FindIndex is zero-based, ranks start at 1. An answer without an own entry gives
            // null, which differs from any rank and so counts as wrong.
            if (page?.Me?.Rank != order.FindIndex(o => o.PlayerId == someone.Id) + 1) wrong++;
        }
        return (lost, wrong);
    }

    static async Task<T?> Post<T>(HttpClient http, string url, object body)
    {
        // A refused sign-in throws and ends the whole run, unlike a refused submit, which is just
        // counted.
        using var r = await http.PostAsJsonAsync(url, body, WireJson.Options);
        r.EnsureSuccessStatusCode();
        return await r.Content.ReadFromJsonAsync<T>(WireJson.Options);
    }

    /// <summary>
    /// Starts the server process and returns once it has announced its address. The measured time
    /// includes the process start and the recovery of the store.
    /// </summary>
    static async Task<(Process Child, string Url, double ReadySeconds)> StartChild(string dataDir, string? postgres)
    {
        string self = typeof(ServerKillBench).Assembly.Location;
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument. A program with its own executable is started directly.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(self);
        start.ArgumentList.Add("server-kill-child");
        start.ArgumentList.Add(dataDir);
        // Handed over in the environment, where RunChild reads it; without it the child finds no
        // connection string from here.
        if (postgres is not null) start.Environment["GULPCITY_POSTGRES"] = postgres;
        var clock = Stopwatch.StartNew();
        var child = Process.Start(start)!;
        // The child prints ready and its base address once it is up. A null line means it exited
        // or closed its output first; after 60 s the wait throws.
        var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal))
        {
            child.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not start: " + line);
        }
        // Drain the rest so the child never blocks on a full pipe.
        _ = Task.Run(async () => { while (await child.StandardOutput.ReadLineAsync() is not null) { } });
        return (child, line.Split(' ')[1], clock.Elapsed.TotalSeconds);
    }

    /// <summary>The server being killed: the real server on a free loopback port, rate limits off.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length != 1) return 2;
        var settings = new ServerSettings
        {
            DataDir = args[0],
            Port = 0,
            Postgres = Environment.GetEnvironmentVariable("GULPCITY_POSTGRES"),
            RateLimits = new RateLimitSettings { PerAddressPerSecond = 0, PerPlayerPerSecond = 0 },
        };
        var server = GamesServer.StartAsync(settings).GetAwaiter().GetResult();
        Console.WriteLine($"ready {server.BaseAddress}");
        // The parent is waiting on the pipe for this line, so it must not stay in a buffer.
        Console.Out.Flush();
        // Keeps the process alive until the parent kills it; there is no orderly shutdown that
        // could hide a missing write.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
