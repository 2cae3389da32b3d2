/*
 * Measures several game servers that share one PostgreSQL and one Redis, then tests what they
 * promise under faults. RunAsync fills a Cluster, seeds the database, and for each instance count
 * grows or shrinks the server list, waits until the ranks are in Redis and measures the mixed
 * load. The servers left from the last count then serve the consistency pairs and, if asked for,
 * the faults. Both check scores the servers acknowledged: the pairs against a second server, the
 * faults against PostgreSQL. Disposing the Cluster stops the servers first and then the stores it
 * started.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using GulpCity.Server;
using GulpCity.Wire;
using Npgsql;
using StackExchange.Redis;

namespace GulpCity.Bench.Server;

/// <summary>
/// Several servers on one PostgreSQL and one Redis, all on this machine: the mixed load over 1 and then more
/// instances, then submit-on-one / read-on-another pairs, then (with --faults) an instance killed, Redis
/// restarted empty and PostgreSQL stopped for 10 s, each while the load runs.
/// </summary>
public static class SharedBench
{
    const string Database = "gulp_shared";
    /// <summary>
    /// The triple braces print one literal pair around the board id, so an id of 7 would give
    /// gulp:rank:{7}:built. Redis Cluster hashes the text inside the braces, which keeps keys of
    /// one board in one slot.
    /// </summary>
    static readonly string BuiltKey = $"gulp:rank:{{{ServerSettings.GameBoardId}}}:built";

    sealed class Cluster : IAsyncDisposable
    {
        public string Admin = "", Store = "", RedisAddress = "";
        /// <summary>
        /// Set when this run starts the throwaway store itself, and null when the options name an
        /// existing one. Null therefore means no pid to report, no fault on that store and nothing
        /// to stop at the end.
        /// </summary>
        public string? PgDir, RedisDir;
        public ConnectionMultiplexer Redis = null!;
        public List<ServerProcess> Servers = [];
        public string Work = "";

        /// <summary>
        /// Read from the pid file on each access, so the value follows a store that was restarted
        /// under a new pid.
        /// </summary>
        public int? PostgresPid => PgDir is null ? null : Throwaway.PostgresPid(PgDir);
        public int? RedisPid => RedisDir is null ? null : Throwaway.RedisPid(RedisDir);

        /// <summary>
        /// Port 0 means pick a free one. The index names the work folder, so a server started again
        /// with the same index gets the same folder.
        /// </summary>
        public async Task<ServerProcess> StartServerAsync(int index, int port = 0)
        {
            var settings = ServerBench.BenchSettings();
            settings["Postgres"] = Store;
            settings["Redis"] = RedisAddress;
            return await ServerProcess.StartAsync(Path.Combine(Work, $"instance{index}"), port == 0 ? Throwaway.FreePort() : port, settings, ServerBench.TokenKey, TimeSpan.FromMinutes(3));
        }

        public async ValueTask DisposeAsync()
        {
            // Servers go before the stores they are connected to, so none of them is left running
            // against a stopped database.
            foreach (var s in Servers) s.Dispose();
            // Still null if starting a store failed before the connection was made.
            if (Redis is not null) await Redis.DisposeAsync();
            if (RedisDir is not null) Throwaway.Run("redis-throwaway", "stop", RedisDir);
            if (PgDir is not null) Throwaway.Run("postgres-throwaway", "stop", PgDir);
        }
    }

    public static async Task<int> RunAsync(ServerBench.Options o)
    {
        // The database is seeded once, with the largest player count asked for, and serves all the
        // instance counts.
        int players = o.Players.Max();
        var instances = o.Instances!;
        Console.WriteLine($"# shared bench: {players:N0} players, instances {string.Join(",", instances)}, {o.Clients} clients, {o.Seconds:0.#} s per run; {Environment.ProcessorCount} cores");
        // Declared before anything is started, so an exception in any later step still stops what
        // is already running.
        await using var c = new Cluster { Work = o.Work };
        // PgDir is assigned while the arguments are evaluated, before the script runs. A start
        // that fails halfway is therefore still followed by the stop script in DisposeAsync. With
        // a connection given in the options the right side is not evaluated and PgDir stays null.
        // The same holds for Redis below.
        c.Admin = o.Postgres ?? Throwaway.Run("postgres-throwaway", "start", c.PgDir = Path.Combine(o.Work, "pg"));
        c.RedisAddress = o.Redis ?? Throwaway.Run("redis-throwaway", "start", c.RedisDir = Path.Combine(o.Work, "redis"));
        // With AbortOnConnectFail off the multiplexer keeps reconnecting in the background, which
        // lets this one connection outlive the Redis restart in FaultsAsync.
        c.Redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { c.RedisAddress }, AbortOnConnectFail = false });
        // A marker left by an earlier run would make WaitBuiltAsync return at once, before the
        // newly seeded players are ranked. It has to go before the first server starts.
        await c.Redis.GetDatabase().KeyDeleteAsync(BuiltKey);
        (c.Store, double seeded) = await Seeder.PostgresAsync(c.Admin, Database, players);
        Console.WriteLine($"# seeded {players:N0} players in {seeded:0.0} s; PostgreSQL and Redis on loopback");

        var summary = new List<string>();
        foreach (int k in instances)
        {
            while (c.Servers.Count < k) c.Servers.Add(await c.StartServerAsync(c.Servers.Count + 1));
            // Servers are kept from one count to the next. Removal is from the end, so the
            // remaining ones keep their positions: going from 4 to 2 drops the fourth, then the
            // third.
            while (c.Servers.Count > k) { c.Servers[^1].Dispose(); c.Servers.RemoveAt(c.Servers.Count - 1); }
            double built = await WaitBuiltAsync(c.Redis, TimeSpan.FromMinutes(2));
            Console.WriteLine($"instances={k} ready_s={string.Join(",", c.Servers.Select(s => s.ReadySeconds.ToString("0.00", CultureInfo.InvariantCulture)))} ranks_built_wait_s={built:0.00} load=\"{ProcessCpu.LoadAverage()}\"");
            var runs = new List<ServerBench.Figures>();
            for (int run = 0; run < o.Runs; run++)
                runs.Add(await ServerBench.MeasureAsync(o, $"instances={k}", players, c.Servers, c.PostgresPid, c.RedisPid, $"i{k}r{run}"));
            foreach (var f in runs) f.Print();
            // The median is taken by throughput, and the p99 printed with it comes from that same
            // run. With 3 runs it is index 1, with 4 it is index 2, the upper of the middle two.
            // At least one run is needed.
            var median = runs.OrderBy(f => f.Rps).ElementAt(runs.Count / 2);
            summary.Add(string.Create(CultureInfo.InvariantCulture, $"instances={k} rps={median.Rps:0} p99_ms_max={median.P99Max:0.00}"));
        }

        long violations = await ConsistencyAsync(o, c);
        summary.Add($"consistency_violations={violations}");
        // Last, because the faults kill a server and restart the stores, which would disturb the
        // other measurements.
        if (o.Faults) summary.AddRange(await FaultsAsync(o, c, players));
        foreach (var s in summary) Console.WriteLine(s);
        return 0;
    }

    /// <summary>Seconds until the ranks are built in Redis (0 when they already are).</summary>
    static async Task<double> WaitBuiltAsync(ConnectionMultiplexer redis, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            // A RedisException counts as not built yet, so the wait can go on while Redis is down
            // or restarting. The 20 ms pause below is also the resolution of the returned time.
            try { if (await redis.GetDatabase().KeyExistsAsync(BuiltKey)) return clock.Elapsed.TotalSeconds; }
            catch (RedisException) { }
            await Task.Delay(20);
        }
        throw new TimeoutException("the ranks were not built in Redis in time");
    }

    /// <summary>
    /// Pairs: a submit answered by instance A, then an around-me on instance B begun after it. A violation is B
    /// showing the player's record below what A acknowledged.
    /// </summary>
    static async Task<long> ConsistencyAsync(ServerBench.Options o, Cluster c)
    {
        // With one server both indexes of a pair would be 0, so submit and read could not cross
        // instances. The 0 returned here means that no pair was tried.
        if (c.Servers.Count < 2) { Console.WriteLine("# consistency needs two instances or more: skipped"); return 0; }
        using var http = LoadGenerator.NewClient(o.Clients * 2);
        var dispatcher = new Dispatcher([.. c.Servers.Select(s => s.BaseAddress)]);
        var players = await ServerBench.SignInPlayersAsync(http, c.Servers[0].BaseAddress, o.Clients, "pairs");
        var load = new LoadGenerator(http, dispatcher, ServerSettings.GameBoardId, ["1"]);
        long violations = 0, done = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        await Parallel.ForAsync(0, o.Pairs, new ParallelOptions { MaxDegreeOfParallelism = o.Clients }, async (i, _) =>
        {
            // Pairs walk the clients first and then four players of each. With 8 clients, pair 19
            // takes client 3 (19 % 8) and player 2 (19 / 8 % 4), and the same player comes round
            // again 32 pairs later. The Busy flag covers the case where that earlier pair is still
            // running.
            var p = players[i % o.Clients][i / o.Clients % 4];
            // One client at a time per player: pairs of the same player never overlap.
            lock (p) { while (p.Busy) Monitor.Wait(p); p.Busy = true; }
            try
            {
                // The Latencies object is needed for the call but its content is dropped, since
                // this test counts violations and not times.
                var lat = new Latencies();
                var rnd = new Random(i);
                // The reader is the next server in the list, wrapping at the end: with 3 servers
                // pair 5 submits on 2 and reads on 0. Each server takes both roles as i advances.
                int a = i % c.Servers.Count, b = (a + 1) % c.Servers.Count;
                // From 1 to 20 above the player's last known score, so the submit should raise the
                // record. A reader that still shows the old record is then visibly behind.
                long want = Volatile.Read(ref p.Score) + 1 + rnd.Next(20);
                using var submit = await load.SendAsync(Call.Submit, p, rnd, lat, a, want);
                // A failed call ends the pair without counting it as done or as a violation. The
                // finally block still frees the player for waiting pairs.
                if (submit is not { IsSuccessStatusCode: true }) { Interlocked.Increment(ref failed); return; }
                var acked = (await submit.Content.ReadFromJsonAsync(WireJsonContext.Default.SubmitScoreAnswer))!;
                Volatile.Write(ref p.Score, acked.Score);
                using var read = await load.SendAsync(Call.AroundMe, p, rnd, lat, b);
                if (read is not { IsSuccessStatusCode: true }) { Interlocked.Increment(ref failed); return; }
                var page = (await read.Content.ReadFromJsonAsync(WireJsonContext.Default.LeaderboardPage))!;
                // The read began after the submit was answered, so the acknowledged score is the
                // least that B may show. A higher score is accepted; a missing own entry counts as
                // a violation.
                if (page.Me is null || page.Me.Score < acked.Score) Interlocked.Increment(ref violations);
                Interlocked.Increment(ref done);
            }
            finally { lock (p) { p.Busy = false; Monitor.PulseAll(p); } }
        });
        Console.WriteLine($"consistency pairs={done} failed={failed} violations={violations} seconds={clock.Elapsed.TotalSeconds:0.0} instances={c.Servers.Count} load=\"{ProcessCpu.LoadAverage()}\"");
        return violations;
    }

    /// <summary>Every submit the bench saw acknowledged, checked against PostgreSQL: how many are missing.</summary>
    static async Task<long> LostAsync(Cluster c, IEnumerable<BenchPlayer> players)
    {
        await using var db = NpgsqlDataSource.Create(c.Store);
        long lost = 0;
        foreach (var p in players)
        {
            await using var q = db.CreateCommand("SELECT score FROM records WHERE board_id = $1 AND player_id = $2");
            q.Parameters.AddWithValue(ServerSettings.GameBoardId);
            q.Parameters.AddWithValue(long.Parse(p.PlayerId, CultureInfo.InvariantCulture));
            // A missing row gives no long and counts as lost. A stored score above p.Score is
            // fine, because a submit can be committed and its answer cut off by the fault. The
            // count rises by at most one per player, however many submits are missing.
            if (await q.ExecuteScalarAsync() is not long s || s < Volatile.Read(ref p.Score)) lost++;
        }
        return lost;
    }

    /// <summary>Each instance's answer for every bench player, compared with ranks counted by PostgreSQL, with no load running.</summary>
    static async Task<long> WrongRanksAsync(Cluster c, HttpClient http, BenchPlayer[][] players)
    {
        await using var db = NpgsqlDataSource.Create(c.Store);
        long wrong = 0;
        var dispatcher = new Dispatcher([.. c.Servers.Select(s => s.BaseAddress)]);
        var load = new LoadGenerator(http, dispatcher, ServerSettings.GameBoardId, ["1"]);
        foreach (var p in players.SelectMany(x => x))
        {
            // Rank is one plus the number of better records, where an equal score reached earlier
            // is better. With 90 (seq 5), 80 (seq 2) and 80 (seq 7), the last has two records
            // ahead and gets rank 3. The servers' answers must follow this same order.
            await using var q = db.CreateCommand("""
                SELECT r.score, (SELECT count(*) FROM records o WHERE o.board_id = r.board_id AND (o.score > r.score OR (o.score = r.score AND o.reached_seq < r.reached_seq))) + 1
                FROM records r WHERE r.board_id = $1 AND r.player_id = $2
                """);
            q.Parameters.AddWithValue(ServerSettings.GameBoardId);
            q.Parameters.AddWithValue(long.Parse(p.PlayerId, CultureInfo.InvariantCulture));
            await using var r = await q.ExecuteReaderAsync();
            // A player without a record adds one and the servers are not asked, as there is no
            // rank to compare with.
            if (!await r.ReadAsync()) { wrong++; continue; }
            long score = r.GetInt64(0), rank = r.GetInt64(1);
            for (int i = 0; i < c.Servers.Count; i++)
            {
                // The last argument directs the call to server i, so one player can add as many
                // wrong answers as there are servers. A failed call leaves page null and counts as
                // wrong too.
                using var res = await load.SendAsync(Call.AroundMe, p, new Random(i), new Latencies(), i);
                var page = res is { IsSuccessStatusCode: true } ? await res.Content.ReadFromJsonAsync(WireJsonContext.Default.LeaderboardPage) : null;
                if (page?.Me is not { } me || me.Score != score || me.Rank != rank) wrong++;
            }
        }
        return wrong;
    }

    static async Task<List<string>> FaultsAsync(ServerBench.Options o, Cluster c, int players)
    {
        var lines = new List<string>();
        using var http = LoadGenerator.NewClient(o.Clients * 2);
        // The PostgreSQL fault needs 2 s of load before it and 10 s of outage. With 14 s there are
        // up to 2 s left in which the load can see the service come back.
        var duration = TimeSpan.FromSeconds(Math.Max(o.Seconds, 14));

        // Runs the load with newly signed-in players, triggers the fault 2 s in and returns after
        // both have ended. Checks made on the result therefore see no load from here. The tag
        // differs for each fault.
        async Task<(Latencies Lat, BenchPlayer[][] Players)> UnderLoadAsync(string tag, Func<Task> fault)
        {
            var dispatcher = new Dispatcher([.. c.Servers.Select(s => s.BaseAddress)]);
            var bench = await ServerBench.SignInPlayersAsync(http, c.Servers[0].BaseAddress, o.Clients, tag);
            var rnd = new Random(players);
            // The upper bound of NextInt64 is exclusive, hence players + 1 to cover ids 1 to
            // players. The generator is seeded with the player count, so each fault reads the same
            // 4096 ids.
            var ids = Enumerable.Range(0, 4096).Select(_ => rnd.NextInt64(1, players + 1).ToString(CultureInfo.InvariantCulture)).ToArray();
            var load = new LoadGenerator(http, dispatcher, ServerSettings.GameBoardId, ids);
            // Not awaited yet: the fault has to strike while this task is running.
            var running = load.RunAsync(bench, duration);
            await Task.Delay(2000);
            await fault();
            return (await running, bench);
        }

        // 1. kill -9 one instance; the dispatcher moves its clients to the others.
        {
            var victim = c.Servers[^1];
            var (lat, bench) = await UnderLoadAsync("kill", () => { victim.Kill(); return Task.CompletedTask; });
            // PostgreSQL is asked directly, before a replacement server starts.
            long lost = await LostAsync(c, bench.SelectMany(x => x));
            string line = $"fault=kill_instance ok={lat.Total} failures={lat.FailureCount} {Failures(lat)} acknowledged_lost={lost} load=\"{ProcessCpu.LoadAverage()}\"";
            Console.WriteLine(line);
            lines.Add(line);
            victim.Dispose();
            // The replacement takes the same slot, and Count is its one-based index, so it reuses
            // the victim's folder name. The next faults again run with the full number of servers.
            c.Servers[^1] = await c.StartServerAsync(c.Servers.Count, 0);
        }

        // 2. Redis restarted empty: the ranks are rebuilt from PostgreSQL while the database answers.
        if (c.RedisDir is not null)
        {
            double catchUp = 0;
            // Read before the stop, because Redis must come back on the same port: the servers and
            // the multiplexer hold the old address.
            string port = File.ReadAllText(Path.Combine(c.RedisDir, "port")).Trim();
            var (lat, bench) = await UnderLoadAsync("redis", async () =>
            {
                Throwaway.Run("redis-throwaway", "stop", c.RedisDir);
                Throwaway.Run("redis-throwaway", "start", c.RedisDir, port);
                // Redis is empty after the restart, so the marker reappears when a server has
                // rebuilt the ranks. That wait is the catch-up time, and the load goes on during
                // it.
                catchUp = await WaitBuiltAsync(c.Redis, TimeSpan.FromMinutes(2));
            });
            long lost = await LostAsync(c, bench.SelectMany(x => x));
            long wrong = await WrongRanksAsync(c, http, bench);
            long zcard = await c.Redis.GetDatabase().SortedSetLengthAsync($"gulp:rank:{{{ServerSettings.GameBoardId}}}");
            string line = string.Create(CultureInfo.InvariantCulture,
                $"fault=redis_restart_empty catch_up_s={catchUp:0.00} players={players} ok={lat.Total} failures={lat.FailureCount} {Failures(lat)} acknowledged_lost={lost} wrong_answers_after_catch_up={wrong} redis_records={zcard} load=\"{ProcessCpu.LoadAverage()}\"");
            Console.WriteLine(line);
            lines.Add(line);
        }

        // 3. PostgreSQL stopped for 10 s: submits answer 503, reads go on from Redis, all resumes by itself.
        if (c.PgDir is not null)
        {
            string cluster = File.ReadAllText(Path.Combine(c.PgDir, "cluster")).Trim();
            // The restarted PostgreSQL must listen on the port already written in the servers'
            // connection strings.
            int port = new NpgsqlConnectionStringBuilder(c.Admin).Port;
            string bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => d).Last() + "/bin/pg_ctl";
            double resumed = -1;
            var (lat, bench) = await UnderLoadAsync("pgstop", async () =>
            {
                // Fast mode disconnects clients and rolls back open transactions instead of
                // waiting for them. With -w the call returns after the shutdown, so the 10 s start
                // with the database down.
                PgCtl(bin, "-D", $"{cluster}/data", "-m", "fast", "-w", "stop");
                await Task.Delay(10_000);
                // -w waits up to 60 s for the start to finish, so the time measured next leaves
                // out PostgreSQL's own startup.
                PgCtl(bin, "-D", $"{cluster}/data", "-l", $"{cluster}/server.log", "-w", "-t", "60",
                    "-o", $"-p {port} -c listen_addresses=127.0.0.1 -k {cluster} -c max_connections=300 -c shared_buffers=256MB", "start");
                resumed = await FirstGoodSubmitAsync(http, c);
            });
            long lost = await LostAsync(c, bench.SelectMany(x => x));
            string line = string.Create(CultureInfo.InvariantCulture,
                $"fault=postgres_stop_10s ok={lat.Total} failures={lat.FailureCount} {Failures(lat)} acknowledged_lost={lost} first_ok_submit_after_start_s={resumed:0.00} load=\"{ProcessCpu.LoadAverage()}\"");
            Console.WriteLine(line);
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Sorted by key so that lines from different runs can be compared; empty when nothing failed.
    /// </summary>
    static string Failures(Latencies lat) => string.Join(' ', lat.Failures.OrderBy(f => f.Key).Select(f => $"fail[{f.Key}]={f.Value}"));

    /// <summary>
    /// Tries to sign in one client on the first server until it succeeds, waiting 50 ms after a
    /// failed try, and returns the seconds taken. The tick count gives the tries different tags.
    /// After 60 s it gives up with -1, which is printed as the result.
    /// </summary>
    static async Task<double> FirstGoodSubmitAsync(HttpClient http, Cluster c)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                await ServerBench.SignInPlayersAsync(http, c.Servers[0].BaseAddress, 1, $"resume{Environment.TickCount64}");
                return clock.Elapsed.TotalSeconds;
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException) { await Task.Delay(50); }
        }
        return -1;
    }

    /// <summary>
    /// pg_ctl refuses to run as root, so runuser switches to the postgres account. Arguments go in
    /// as a list without a shell, which keeps the long -o value a single argument.
    /// </summary>
    static void PgCtl(string bin, params string[] args)
    {
        var psi = new ProcessStartInfo("runuser") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-u", "postgres", "--", bin }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting, since a child blocked on a full output pipe would not exit. The
        // read can end after a start because -l sends the server's own output to the log file.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }
}
