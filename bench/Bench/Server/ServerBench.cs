/*
 * Runs the server benchmark from the command line and prints its figures as key=value lines. Run
 * parses the options and hands them either to SharedBench or to RunStoresAsync, which seeds a
 * store, starts a server on it and calls MeasureAsync for each store and player count.
 * MeasureAsync signs in fresh players, warms up, and reads CPU counters on both sides of the timed
 * load. The work directory, any throwaway PostgreSQL and the server processes are released on the
 * way out, also when a run fails.
 */
using System.Diagnostics;
using System.Globalization;
using GulpCity.Server;

namespace GulpCity.Bench.Server;

/// <summary>
/// The games-services server under a mixed load on this machine: seeded stores of several sizes, C clients for a
/// fixed time, figures per call, CPU of each part. With --instances it runs several servers on one PostgreSQL and
/// one Redis instead (see <see cref="SharedBench"/>).
/// </summary>
public static class ServerBench
{
    public sealed class Options
    {
        public List<string> Stores = ["sqlite", "postgres"];
        public List<int> Players = [10_000, 100_000, 1_000_000];
        public int Clients = 64;
        /// <summary>
        /// Seconds is the length of each measured run; a Warmup of 0 skips the warm-up.
        /// </summary>
        public double Seconds = 10, Warmup = 2;
        public int Runs = 1;
        /// <summary>
        /// When null and the postgres store is asked for, a throwaway server is started. Its CPU
        /// can then be measured, which isn't done for a server named here.
        /// </summary>
        public string? Postgres;
        public string? Redis;
        /// <summary>
        /// Any value, even a single count, switches the whole run to SharedBench.
        /// </summary>
        public List<int>? Instances;
        public int Pairs = 100_000;
        public bool Faults;
        /// <summary>
        /// The process id keeps benches running side by side apart. The directory is deleted with
        /// all its content when Run ends, so it must not hold anything worth keeping.
        /// </summary>
        public string Work = Path.Combine(Path.GetTempPath(), $"gulp-server-bench-{Environment.ProcessId}");
    }

    /// <summary>
    /// Returns 2 for bad arguments, otherwise the result of the chosen bench. An exception from the
    /// bench itself isn't turned into a code; it propagates after the work directory has been
    /// deleted.
    /// </summary>
    public static int Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: server [--stores sqlite,postgres] [--players 10000,100000,1000000] [--clients 64] [--seconds 10] [--warmup 2] [--runs N]");
            Console.Error.WriteLine("              [--postgres CONNECTION] [--instances 1,3 [--redis HOST:PORT] [--pairs 100000] [--faults]]");
            return 2;
        }
        Directory.CreateDirectory(o.Work);
        try { return (o.Instances is null ? RunStoresAsync(o) : SharedBench.RunAsync(o)).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(o.Work, true); } catch (IOException) { } }
    }

    static Options Parse(string[] args)
    {
        var o = new Options();
        // The comma always separates items: "10000,100000" gives two sizes, while "10,000" gives
        // 10 and 0. Signs and spaces aren't allowed by this number style and raise
        // FormatException.
        static List<int> Ints(string s) => [.. s.Split(',').Select(x => int.Parse(x, NumberStyles.AllowThousands, CultureInfo.InvariantCulture))];
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i past the value, so the loop doesn't take it for an option. A value missing
            // at the end raises IndexOutOfRangeException, which Run answers with the usage text.
            string v() => args[++i];
            switch (args[i])
            {
                case "--stores": o.Stores = [.. v().Split(',')]; break;
                case "--players": o.Players = Ints(v()); break;
                case "--clients": o.Clients = int.Parse(v(), CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = double.Parse(v(), CultureInfo.InvariantCulture); break;
                case "--warmup": o.Warmup = double.Parse(v(), CultureInfo.InvariantCulture); break;
                case "--runs": o.Runs = int.Parse(v(), CultureInfo.InvariantCulture); break;
                case "--postgres": o.Postgres = v(); break;
                case "--redis": o.Redis = v(); break;
                case "--instances": o.Instances = Ints(v()); break;
                case "--pairs": o.Pairs = int.Parse(v(), CultureInfo.InvariantCulture); break;
                case "--faults": o.Faults = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop, so the order of the options doesn't matter.
        if (o.Stores.Any(s => s is not ("sqlite" or "postgres"))) throw new ArgumentException("stores are sqlite and postgres");
        if (o.Clients is < 1 or > 4096 || o.Seconds is <= 0 or > 600 || o.Runs is < 1 or > 10) throw new ArgumentException("clients 1-4096, seconds up to 600, runs 1-10");
        return o;
    }

    /// <summary>The settings every bench server gets: no rate limits (all clients share one address) and a fixed key.</summary>
    public static Dictionary<string, string> BenchSettings() => new()
    {
        ["RateLimits:PerAddressPerSecond"] = "0",
        ["RateLimits:PerPlayerPerSecond"] = "0",
    };

    /// <summary>
    /// Drawn once per bench process, so all servers started with it share one key. It isn't part of
    /// BenchSettings; StartAsync takes it as a separate argument.
    /// </summary>
    public static readonly string TokenKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Seconds is the measured wall time, not the option. The cores figures are CPU seconds per
    /// wall second: 25 CPU seconds in a 10 s run print as 2.50.
    /// </summary>
    public sealed record Figures(string Label, int Players, int Clients, double Seconds, Latencies Lat, double LoadgenCores, string Load, Dictionary<string, double> Cores)
    {
        /// <summary>
        /// Counts successful calls only, since failures add no timing to Lat.
        /// </summary>
        public double Rps => Lat.Total / Seconds;
        /// <summary>
        /// Max ranks NaN below every number, so a call without timings doesn't hide the others; the
        /// result is NaN only when no call has any.
        /// </summary>
        public double P99Max => Latencies.Calls.Max(c => Lat.QuantileMs(c, 0.99));

        /// <summary>
        /// Prints one line in invariant culture, so decimals keep a point on every machine.
        /// Failures are sorted by key to keep lines comparable.
        /// </summary>
        public void Print()
        {
            var line = new System.Text.StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"{Label} players={Players} clients={Clients} seconds={Seconds:0.#} rps={Rps:0}");
            foreach (var c in Latencies.Calls)
                line.Append(CultureInfo.InvariantCulture, $" {Name(c)}_n={Lat.Count(c)} {Name(c)}_p50_ms={Lat.QuantileMs(c, 0.5):0.00} {Name(c)}_p99_ms={Lat.QuantileMs(c, 0.99):0.00}");
            line.Append(CultureInfo.InvariantCulture, $" failures={Lat.FailureCount}");
            foreach (var (k, v) in Lat.Failures.OrderBy(f => f.Key)) line.Append(CultureInfo.InvariantCulture, $" fail[{k}]={v}");
            line.Append(CultureInfo.InvariantCulture, $" loadgen_cores={LoadgenCores:0.00}");
            foreach (var (k, v) in Cores) line.Append(CultureInfo.InvariantCulture, $" {k}_cores={v:0.00}");
            line.Append(CultureInfo.InvariantCulture, $" load=\"{Load}\"");
            Console.WriteLine(line);
        }
    }

    public static string Name(Call c) => c switch { Call.Top => "top", Call.AroundMe => "around", Call.Profiles => "profiles", _ => "submit" };

    /// <summary>Signs in the bench's own players (clients × 4) and gives each a first record in the middle of the board.</summary>
    public static async Task<BenchPlayer[][]> SignInPlayersAsync(HttpClient http, Uri server, int clients, string tag)
    {
        // Only submits pass through this generator, so its list of known ids isn't drawn from.
        var first = new LoadGenerator(http, new Dispatcher([server]), ServerSettings.GameBoardId, ["1"]);
        var all = new BenchPlayer[clients][];
        for (int c = 0; c < clients; c++) all[c] = new BenchPlayer[4];
        // Number i belongs to client i / 4, slot i % 4: 9 is client 2, slot 1. Each iteration
        // writes a slot of its own, so the arrays need no lock.
        await Parallel.ForAsync(0, clients * 4, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var p = await LoadGenerator.SignInAsync(http, server, $"bench-{tag}-{i}", $"Bench {i}");
            // 1,000,000 + i, so the first records all differ and lie around the middle of the
            // seeded range.
            long score = Seeder.MaxSeededScore / 2 + i;
            var lat = new Latencies();
            // Naming instance 0 bypasses the dispatcher's choice and also keeps SendAsync from
            // updating the player's Score, which is why it is set by hand below.
            using var r = await first.SendAsync(Call.Submit, p, new Random(i), lat, 0, score);
            // Null stands for a transport error or timeout. Either way the bench stops here, since
            // later submits build on this first record.
            if (r is not { IsSuccessStatusCode: true }) throw new InvalidOperationException($"the first submit of a bench player failed: {r?.StatusCode}");
            p.Score = score;
            all[i / 4][i % 4] = p;
        });
        return all;
    }

    static async Task<int> RunStoresAsync(Options o)
    {
        Console.WriteLine($"# server bench: {o.Clients} clients, {o.Seconds:0.#} s per run after {o.Warmup:0.#} s warm-up, mix 25 % top, 25 % around me, 20 % profiles, 30 % submits; {Environment.ProcessorCount} cores");
        // Set only when this method starts its own PostgreSQL. It then tells where to find the
        // process id for CPU figures and, in the finally block, what to stop.
        string? pgDir = null;
        var summary = new List<string>();
        try
        {
            foreach (string store in o.Stores)
            {
                string? admin = null;
                if (store == "postgres")
                {
                    admin = o.Postgres;
                    if (admin is null)
                    {
                        pgDir = Path.Combine(o.Work, "pg");
                        admin = Throwaway.Run("postgres-throwaway", "start", pgDir);
                        Console.WriteLine($"# throwaway PostgreSQL: {admin}");
                    }
                }
                var byPlayers = new Dictionary<int, (Figures F, double Ready)>();
                foreach (int n in o.Players)
                {
                    string dataDir = Path.Combine(o.Work, $"{store}-{n}");
                    var settings = BenchSettings();
                    double seedS;
                    // A null admin connection means SQLite: the data goes into dataDir and no
                    // Postgres setting is passed to the server.
                    if (admin is null) seedS = await Seeder.SqliteAsync(dataDir, n);
                    else
                    {
                        (string cs, seedS) = await Seeder.PostgresAsync(admin, $"gulp_bench_{n}", n);
                        settings["Postgres"] = cs;
                    }
                    Console.WriteLine($"# {store}: seeded {n:N0} players in {seedS:0.0} s");
                    // Lives until the end of this loop pass, so it is still running when DropAsync
                    // removes its database; FORCE there ends its sessions.
                    using var server = await ServerProcess.StartAsync(dataDir, Throwaway.FreePort(), settings, TokenKey, TimeSpan.FromMinutes(3));
                    Console.WriteLine($"store={store} players={n} ready_s={server.ReadySeconds:0.000} server_start_s={server.ServerStartSeconds:0.000} load=\"{ProcessCpu.LoadAverage()}\"");
                    var runs = new List<Figures>();
                    for (int run = 0; run < o.Runs; run++)
                        runs.Add(await MeasureAsync(o, $"store={store}", n, [server], pgDir is null ? null : Throwaway.PostgresPid(pgDir), null, $"{store}{n}r{run}"));
                    foreach (var f in runs) f.Print();
                    // The middle run by throughput: index 1 of 3. With an even count it is the
                    // faster of the two middle runs, for example index 1 of 2.
                    var median = runs.OrderBy(f => f.Rps).ElementAt(runs.Count / 2);
                    byPlayers[n] = (median, server.ReadySeconds);
                    if (admin is not null) await DropAsync(admin, $"gulp_bench_{n}");
                }
                int most = o.Players.Max(), least = o.Players.Min();
                var big = byPlayers[most];
                // How the slow tail of around me grows with the board: 2.00 means twice the p99 of
                // the smallest size. With a single size both sides are the same run and the ratio
                // is 1.00.
                double ratio = big.F.Lat.QuantileMs(Call.AroundMe, 0.99) / byPlayers[least].F.Lat.QuantileMs(Call.AroundMe, 0.99);
                summary.Add(string.Create(CultureInfo.InvariantCulture,
                    $"server_store={store} players={most} clients={o.Clients} rps={big.F.Rps:0} p99_ms_max={big.F.P99Max:0.00} around_p99_ratio={ratio:0.00} ready_s={big.Ready:0.00}"));
            }
        }
        finally
        {
            // Runs after a failure too, so the throwaway server doesn't outlive the bench. The
            // summary is printed only when everything succeeded.
            if (pgDir is not null) Throwaway.Run("postgres-throwaway", "stop", pgDir);
        }
        foreach (var s in summary) Console.WriteLine(s);
        return 0;
    }

    static async Task DropAsync(string admin, string database)
    {
        // Closes this process's idle pooled connections, so none stays behind pointing at the
        // dropped database.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var a = new Npgsql.NpgsqlConnection(admin);
        await a.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", a);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Signs in, warms up, then one measured run of the mixed load over <paramref name="servers"/>, with CPU per part.</summary>
    public static async Task<Figures> MeasureAsync(Options o, string label, int players, IReadOnlyList<ServerProcess> servers, int? postgresPid, int? redisPid, string tag)
    {
        // Each client has one request in flight, so twice as many connections as clients leaves
        // none waiting for a free one during the load.
        using var http = LoadGenerator.NewClient(o.Clients * 2);
        var dispatcher = new Dispatcher([.. servers.Select(s => s.BaseAddress)]);
        var bench = await SignInPlayersAsync(http, servers[0].BaseAddress, o.Clients, tag);
        var rnd = new Random(players);
        // Seeded players have ids 1 to players, so each id drawn here exists. The fixed seed gives
        // the same list for every run of a size.
        var ids = Enumerable.Range(0, 4096).Select(_ => rnd.NextInt64(1, players + 1).ToString(CultureInfo.InvariantCulture)).ToArray();
        var load = new LoadGenerator(http, dispatcher, ServerSettings.GameBoardId, ids);
        // The timings of the warm-up are dropped, but the records it raised stay in the players
        // and on the server.
        if (o.Warmup > 0) await load.RunAsync(bench, TimeSpan.FromSeconds(o.Warmup));

        var me = Process.GetCurrentProcess();
        double meBefore = me.TotalProcessorTime.TotalSeconds;
        // Counters are read after sign-in and warm-up, so only the measured load enters the
        // differences below.
        var serverBefore = servers.Select(s => s.CpuSeconds).ToArray();
        double pgBefore = postgresPid is { } pg ? ProcessCpu.SecondsWithChildren(pg) : 0;
        double redisBefore = redisPid is { } rd ? ProcessCpu.Seconds(rd) : 0;
        var clock = Stopwatch.StartNew();
        var lat = await load.RunAsync(bench, TimeSpan.FromSeconds(o.Seconds));
        // Clients finish their last request after the deadline, so rates are divided by the real
        // time rather than o.Seconds.
        double wall = clock.Elapsed.TotalSeconds;
        // Drops whatever process information the object has cached, so the second CPU reading is
        // current.
        me.Refresh();
        var cores = new Dictionary<string, double>();
        // A lone server is called "server"; several are numbered from 1.
        for (int i = 0; i < servers.Count; i++) cores[servers.Count == 1 ? "server" : $"server{i + 1}"] = (servers[i].CpuSeconds - serverBefore[i]) / wall;
        if (postgresPid is { } pg2) cores["postgres"] = (ProcessCpu.SecondsWithChildren(pg2) - pgBefore) / wall;
        if (redisPid is { } rd2) cores["redis"] = (ProcessCpu.Seconds(rd2) - redisBefore) / wall;
        return new Figures(label, players, o.Clients, wall, lat, (me.TotalProcessorTime.TotalSeconds - meBefore) / wall, ProcessCpu.LoadAverage(), cores);
    }
}
