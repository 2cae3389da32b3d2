using System.Diagnostics;
using System.Globalization;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Measuring hooks for the render benchmark, switched on by GULP_CITY_BENCH (not a player's option):
/// <c>match:FILE</c> writes every frame's match time and duration from the start of the match to its end, then quits;
/// <c>first</c> prints "first_frame" once the first frame is shown, then "frames=N" every 10 frames; <c>raw:S1,S2,…</c> freezes the match at those match seconds and times the game's own frame against a plain raylib
/// draw of the same visible meshes (one DrawMesh each, raylib's default shader, same camera), then quits after the last.
/// It watches the loop's frames; the match's course comes from the game through the host.
/// </summary>
sealed class BenchProbe : IFrameObserver
{
    const int RoundFrames = 40, Rounds = 4;

    readonly string? matchFile;
    readonly double[] freezeAt = [];
    int nextFreeze;
    bool announceFirst, counting;
    double startedAt = -1;
    long lastEnd;
    readonly List<(double T, float Ms, int Drawn, float Step, float World, float Ui, float Swap, float Pace, char Part, bool Overlapped)> frames = new(1 << 14);
    /// <summary>The results screen is measured this long (wall seconds) after the match ends.</summary>
    const double ResultsSeconds = 5;
    long overAt;
    double overT;
    readonly int trips;
    readonly TripDriver? tripDriver;
    Engine engine = null!;
    Renderer3D world = null!;
    Action drawGameFrame = null!;
    Func<MatchMoment> match = null!;

    BenchProbe(string? matchFile, double[] freezeAt, int trips = 0)
    {
        this.matchFile = matchFile;
        this.freezeAt = freezeAt;
        this.trips = trips;
        if (trips > 0) tripDriver = new TripDriver(trips);
    }

    /// <summary>Set once the measurement is over: the program should end.</summary>
    public bool Finished { get; private set; }

    /// <summary>What the probe looks at: the game, its drawing, a whole frame's drawing, and where the match stands.</summary>
    public void Attach(Engine engine, Renderer3D world, Action drawGameFrame, Func<MatchMoment> match)
    {
        this.engine = engine;
        this.world = world;
        this.drawGameFrame = drawGameFrame;
        this.match = match;
    }

    /// <summary>
    /// With GULP_CITY_BENCH_STEP=fixed every frame advances the game by a sixtieth of a second whatever it took, so a
    /// seed plays the same match however fast the drawing is: two builds can be compared on the same frames.
    /// </summary>
    public float? FixedStep { get; private init; }

    public static BenchProbe? FromEnvironment()
    {
        var probe = Parse();
        if (probe is not null && System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH_STEP") == "fixed")
            return new BenchProbe(probe.matchFile, probe.freezeAt, probe.trips) { announceFirst = probe.announceFirst, FixedStep = 1f / 60 };
        return probe;
    }

    static BenchProbe? Parse()
    {
        string? request = System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH");
        if (string.IsNullOrEmpty(request)) return null;
        if (request == "first") return new BenchProbe(null, []) { announceFirst = true };
        if (request.StartsWith("match:", StringComparison.Ordinal)) return new BenchProbe(request[6..], []);
        if (request.StartsWith("trips:", StringComparison.Ordinal) && int.TryParse(request[6..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            return new BenchProbe(null, [], n);
        if (request.StartsWith("raw:", StringComparison.Ordinal))
        {
            var times = new List<double>();
            foreach (var part in request[4..].Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) times.Add(t);
            times.Sort();
            return new BenchProbe(null, times.ToArray());
        }
        Console.Error.WriteLine($"GULP_CITY_BENCH: '{request}' is none of first, match:FILE, raw:SECONDS,… or trips:N; ignored.");
        return null;
    }

    /// <summary>Seconds on the engine's clock since the match began, or −1 before.</summary>
    double MatchTime(MatchMoment now)
    {
        if (startedAt < 0 && now >= MatchMoment.Playing) startedAt = engine.Clock.Time;
        return startedAt < 0 ? -1 : engine.Clock.Time - startedAt;
    }

    public void FrameDone(in FramePhases f)
    {
        if (announceFirst)
        {
            Console.WriteLine("first_frame");
            announceFirst = false;
            counting = matchFile is null && freezeAt.Length == 0 && tripDriver is null;
        }
        // After the first frame alone, a running count, so a watcher can tell the frame rate.
        if (counting && f.Index % 10 == 0) Console.WriteLine("frames=" + f.Index.ToString(CultureInfo.InvariantCulture));
        // From the end of the last frame, the pacer's wait included (the very first frame has none before it).
        bool first = lastEnd == 0;
        float ms = (float)((f.EndAt - lastEnd) * 1000.0 / Stopwatch.Frequency);
        lastEnd = f.EndAt;
        var now = match();
        double t = MatchTime(now);
        if (tripDriver is not null)
        {
            Finished = tripDriver.FrameDone(engine, now);
            return;
        }
        if (matchFile is not null)
        {
            if (!first) RecordMatchFrame(in f, ms, now, t);
            return;
        }
        // The match stands still while a moment is timed: its step is that of the frames before.
        recentSteps[recentCount++ % recentSteps.Length] = f.StepMs;
        if (nextFreeze < freezeAt.Length && t >= freezeAt[nextFreeze])
        {
            Compare(freezeAt[nextFreeze]);
            nextFreeze++;
            lastEnd = Stopwatch.GetTimestamp();
            Finished = nextFreeze == freezeAt.Length;
        }
    }

    /// <summary>
    /// From the countdown to a few seconds into the results: every frame with its part of the match (C countdown,
    /// F the first second of play, P play, R results), its time from the start of play and its phases.
    /// </summary>
    void RecordMatchFrame(in FramePhases f, float ms, MatchMoment now, double t)
    {
        char part = now switch { MatchMoment.None => ' ', MatchMoment.Countdown => 'C', MatchMoment.Playing => t < 1 ? 'F' : 'P', _ => 'R' };
        // A results screen left sooner (a fast machine on the fixed step: the bot moves on before the wall's
        // seconds are up) ends the measurement there: the next match is another one.
        if (overAt != 0 && part != 'R')
        {
            WriteFrames();
            Finished = true;
            return;
        }
        if (part == ' ') return;
        if (part == 'R' && overAt == 0) { overAt = f.EndAt; overT = t; }
        // The clock may stand still behind the results: their frames are timed from the end of play by the wall.
        double at = part == 'R' ? overT + (f.EndAt - overAt) / (double)Stopwatch.Frequency : part == 'C' ? CountdownTime() : t;
        frames.Add((at, ms, world.DrawnLastFrame, (float)f.StepMs, (float)f.WorldMs, (float)f.InterfaceMs, (float)f.PresentMs, (float)f.PaceMs, part, f.Overlapped));
        if (part == 'R' && at - overT >= ResultsSeconds)
        {
            WriteFrames();
            Finished = true;
        }
    }

    double countdownFrom = -1;
    readonly double[] recentSteps = new double[120];
    int recentCount;

    double RecentStepMs()
    {
        var steps = recentSteps.AsSpan(0, Math.Min(recentCount, recentSteps.Length)).ToArray();
        if (steps.Length == 0) return 0;
        Array.Sort(steps);
        return steps[steps.Length / 2];
    }

    /// <summary>Countdown frames, timed on the engine's clock back from the start of play (negative).</summary>
    double CountdownTime()
    {
        if (countdownFrom < 0) countdownFrom = engine.Clock.Time;
        return engine.Clock.Time - countdownFrom;
    }

    void WriteFrames()
    {
        var inv = CultureInfo.InvariantCulture;
        // Countdown frames were timed from its start; play starts where it ended.
        double countdown = 0;
        foreach (var fr in frames) if (fr.Part == 'C') countdown = Math.Max(countdown, fr.T);
        using var w = new StreamWriter(matchFile!);
        foreach (var (t, ms, drawn, step, world, ui, swap, pace, part, overlapped) in frames)
            w.WriteLine(string.Format(inv, "{0:F4} {1:F3} {2} {3:F3} {4:F3} {5:F3} {6:F3} {7:F3} {8} {9}",
                part == 'C' ? t - countdown - 1.0 / 60 : t, ms, drawn, step, world, ui, swap, pace, part, overlapped ? 1 : 0));
    }

    void Compare(double moment)
    {
        var baseline = new RawBaseline(world);
        int visible = baseline.Capture(engine);
        var game = new List<double>();
        var frame = new List<double>();
        var raw = new List<double>();
        Action drawWorld = () => world.DrawWorldFrame(engine);
        // Warm every path, then interleave rounds so a neighbour's load hits them alike.
        Time(drawWorld, 10, null);
        Time(drawGameFrame, 10, null);
        Time(baseline.Draw, 10, null);
        for (int r = 0; r < Rounds; r++)
        {
            Time(drawWorld, RoundFrames, game);
            Time(drawGameFrame, RoundFrames, frame);
            Time(baseline.Draw, RoundFrames, raw);
        }
        double g = Median(game), f = Median(frame), b = Median(raw);
        var inv = CultureInfo.InvariantCulture;
        // The whole frame: the step (the median of the frames before the moment) and the drawn, shown frame.
        double step = RecentStepMs();
        Console.WriteLine(string.Format(inv, "moment={0:F0}s game_ms={1:F2} frame_ms={2:F2} raw_ms={3:F2} ratio={4:F3} with_interface_ms={5:F2} ratio_with_interface={6:F3} step_ms={7:F2} visible_meshes={8} drawn_meshes={9} draw_calls={10} triangles={11} raw_triangles={12}",
            moment, g, step + f, b, g / b, f, f / b, step, visible, world.DrawnLastFrame, world.CallsLastFrame.Instanced + world.CallsLastFrame.Single, world.TrianglesLastFrame, baseline.Triangles));
        if (System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH_SHOTS") is { Length: > 0 } shots)
        {
            // The frozen moment as the player sees it, and as the plain drawing sees it.
            drawGameFrame();
            Save(Path.Combine(shots, string.Format(inv, "moment-{0:F0}s-game.png", moment)));
            Raylib.EndDrawing();
            baseline.Draw();
            Save(Path.Combine(shots, string.Format(inv, "moment-{0:F0}s-plain.png", moment)));
            Raylib.EndDrawing();
        }
        if (System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH_VARIANTS") == "1")
        {
            var cam = engine.MainCamera!;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++) world.List.Gather(engine);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++) world.List.Prepare(cam, engine.Screen.Width, engine.Screen.Height, engine.Environment);
            long t2 = Stopwatch.GetTimestamp();
            Console.WriteLine(string.Format(inv, "  variant cpu gather_ms={0:F3} prepare_ms={1:F3}", (t1 - t0) * 10.0 / Stopwatch.Frequency, (t2 - t1) * 10.0 / Stopwatch.Frequency));
            foreach (var (merge, lod) in new[] { (false, true), (true, false), (false, false) })
            {
                world.List.Merge = merge;
                world.List.Lod = lod;
                var v = new List<double>();
                Time(drawWorld, 10, null);
                Time(drawWorld, RoundFrames * 2, v);
                Console.WriteLine(string.Format(inv, "  variant merge={0} lod={1} game_ms={2:F2}", merge, lod, Median(v)));
            }
            world.List.Merge = world.List.Lod = true;
            PlayedVariants(engine, world, drawGameFrame);
            TriangleBreakdown(engine, world);
            CpuVersusWall(engine, world, drawGameFrame);
            foreach (var (name, act) in new (string, Action)[]
            {
                ("empty", () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); }),
                ("main_only", () => { Raylib.BeginDrawing(); world.DrawMain(engine); }),
                ("targets_only", () => { world.Gather(engine); world.DrawTargets(engine); Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); }),
            })
            {
                var v = new List<double>();
                Time(act, 10, null);
                Time(act, RoundFrames * 2, v);
                Console.WriteLine(string.Format(inv, "  variant {0} ms={1:F2}", name, Median(v)));
            }
        }
    }

    /// <summary>
    /// The whole frame as played against it with the radar drawn every frame, in interleaved rounds on the same frozen
    /// frame. The radar is drawn every other frame or so: its mean tells.
    /// </summary>
    static void PlayedVariants(Engine engine, Renderer3D world, Action drawGameFrame)
    {
        var targets = new List<(Platform.Rendering.RenderTarget Target, float Rate)>();
        var cameras = engine.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].Target is { } t) targets.Add((t, t.MaxRate));
        var cases = new (string Name, bool Rate)[] { ("as_played", true), ("radar_every_frame", false) };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var tris = new int[cases.Length];
        for (int round = 0; round < Rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                foreach (var (t, rate) in targets) t.MaxRate = cases[k].Rate ? rate : 0;
                Time(drawGameFrame, 5, null);
                Time(drawGameFrame, RoundFrames, times[k]);
                tris[k] = world.TrianglesLastFrame;
            }
        foreach (var (t, rate) in targets) t.MaxRate = rate;
        var inv = CultureInfo.InvariantCulture;
        for (int k = 0; k < cases.Length; k++)
            Console.WriteLine(string.Format(inv, "  variant {0} frame_ms_mean={1:F2} frame_ms_median={2:F2} triangles={3}", cases[k].Name, times[k].Average(), Median(times[k]), tris[k]));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out Timespec t);
    struct Timespec { public long Sec, Nsec; }
    static double ThreadCpuMs() { clock_gettime(3, out var t); return t.Sec * 1000.0 + t.Nsec / 1e6; }

    static void CpuVersusWall(Engine engine, Renderer3D world, Action drawGameFrame)
    {
        var wall = new double[4];
        var cpu = new double[4];
        const int n = 80;
        for (int i = 0; i < n; i++)
        {
            long w0 = Stopwatch.GetTimestamp(); double c0 = ThreadCpuMs();
            world.Gather(engine);
            world.DrawTargets(engine);
            long w1 = Stopwatch.GetTimestamp(); double c1 = ThreadCpuMs();
            Raylib.BeginDrawing();
            world.DrawMain(engine);
            long w2 = Stopwatch.GetTimestamp(); double c2 = ThreadCpuMs();
            Rlgl.DrawRenderBatchActive();
            long w3 = Stopwatch.GetTimestamp(); double c3 = ThreadCpuMs();
            Raylib.EndDrawing();
            long w4 = Stopwatch.GetTimestamp(); double c4 = ThreadCpuMs();
            double f = 1000.0 / Stopwatch.Frequency;
            wall[0] += (w1 - w0) * f; wall[1] += (w2 - w1) * f; wall[2] += (w3 - w2) * f; wall[3] += (w4 - w3) * f;
            cpu[0] += c1 - c0; cpu[1] += c2 - c1; cpu[2] += c3 - c2; cpu[3] += c4 - c3;
        }
        double fw = 0, fc = 0, sw = 0, sc = 0;
        for (int i = 0; i < n; i++)
        {
            long w0 = Stopwatch.GetTimestamp(); double c0 = ThreadCpuMs();
            drawGameFrame();
            Rlgl.DrawRenderBatchActive();
            long w1 = Stopwatch.GetTimestamp(); double c1 = ThreadCpuMs();
            Raylib.EndDrawing();
            long w2 = Stopwatch.GetTimestamp(); double c2 = ThreadCpuMs();
            double f = 1000.0 / Stopwatch.Frequency;
            fw += (w1 - w0) * f; fc += c1 - c0; sw += (w2 - w1) * f; sc += c2 - c1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "  cpu/wall whole frame {0:F2}/{1:F2} swap {2:F2}/{3:F2}", fc / n, fw / n, sc / n, sw / n));
        Console.WriteLine(string.Format(inv, "  cpu/wall targets {0:F2}/{1:F2} main {2:F2}/{3:F2} flush {4:F2}/{5:F2} swap {6:F2}/{7:F2}",
            cpu[0] / n, wall[0] / n, cpu[1] / n, wall[1] / n, cpu[2] / n, wall[2] / n, cpu[3] / n, wall[3] / n));
    }

    static void TriangleBreakdown(Engine engine, Renderer3D world)
    {
        var list = world.List;
        list.Gather(engine);
        list.Prepare(engine.MainCamera!, engine.Screen.Width, engine.Screen.Height, engine.Environment);
        var by = new Dictionary<string, (int Count, long Tris)>();
        void Add(string k, long t, int n = 1) { by.TryGetValue(k, out var v); by[k] = (v.Count + n, v.Tris + t); }
        foreach (var d in list.BatchDraws)
        {
            Add("batch_core", d.Core.Count / 3);
            Add("batch_far", d.Far.Count / 3);
            Add("batch_dot", d.Dot.Count / 3);
            var far = d.Batch.Far;
            int startIdx = d.Far.Start, endIdx = d.Far.Start + d.Far.Count;
            for (int m = 0; m < far.MemberCount; m++)
            {
                int s0 = m == 0 ? 0 : far.MemberEnd[m - 1], s1 = far.MemberEnd[m];
                if (s0 >= startIdx && s1 <= endIdx && far.MemberRenderers[m] is { } r) Add("  far member " + (r.FarMesh?.Name ?? r.CustomMesh?.Name ?? "?"), (s1 - s0) / 3);
            }
        }
        foreach (var run in list.OpaqueRuns) Add("opaque:" + run.Mesh.Name + (run.Far ? "(far)" : ""), (long)run.Mesh.Indices.Length / 3 * run.Count, run.Count);
        foreach (var run in list.TransparentRuns) Add("transparent:" + run.Mesh.Name, (long)run.Mesh.Indices.Length / 3 * run.Count, run.Count);
        foreach (var (k, v) in by.OrderByDescending(p => p.Value.Tris).Take(25))
            Console.WriteLine($"  tris {k} count={v.Count} triangles={v.Tris}");
    }

    static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    static void Time(Action draw, int count, List<double>? into)
    {
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            draw();
            Raylib.EndDrawing();
            into?.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}

/// <summary>
/// The benchmark's round trips: from the menu into a match (as its play button does), the match cut short by running
/// its clock out, a few seconds of results, back home (as the results' home button does); in the menu after each
/// trip, the resident memory once the garbage is collected. The program ends after the last.
/// </summary>
sealed class TripDriver(int trips)
{
    const double MenuSeconds = 2, PlaySeconds = 8, ResultsSeconds = 3;
    /// <summary>The menu is measured once it has settled: this many frames in (the last scene's meshes are gone by then).</summary>
    const int MenuFrames = 150;
    int done, framesIn;
    bool matchSeen;
    long since;
    string scene = "";
    bool asked;

    /// <summary>True when the last trip is done.</summary>
    public bool FrameDone(Engine engine, MatchMoment now)
    {
        string active = engine.Scenes.ActiveSceneName;
        string stage = active + ":" + now;
        if (stage != scene) { scene = stage; since = Stopwatch.GetTimestamp(); asked = false; framesIn = 0; }
        framesIn++;
        matchSeen |= now != MatchMoment.None;
        if (asked || engine.Scenes.LoadPending) return false;
        double seconds = Stopwatch.GetElapsedTime(since).TotalSeconds;
        if (now == MatchMoment.None && active == GameBridge.MenuScene && seconds >= MenuSeconds && framesIn >= MenuFrames)
        {
            // A trip counts when the menu is back after a match, however the match went (a revive offer may come between).
            if (matchSeen)
            {
                done++;
                matchSeen = false;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "trip={0} rss_mib={1:F1} managed_mib={2:F1}", done, ResidentMib(), GC.GetTotalMemory(false) / 1048576.0));
                if (done == trips) return true;
            }
            GameBridge.Play(engine);
            asked = true;
        }
        else if (now == MatchMoment.Playing && seconds >= PlaySeconds)
        {
            GameBridge.RunOutTheClock();
            asked = true;
        }
        else if (now == MatchMoment.Over && seconds >= ResultsSeconds)
        {
            GameBridge.Home();
            asked = true;
        }
        return false;
    }

    static double ResidentMib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return Environment.WorkingSet / 1048576.0;
    }
}
