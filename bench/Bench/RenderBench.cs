using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GulpCity.Game.Scenes;

namespace GulpCity.Bench;

/// <summary>
/// The real desktop program (built in Release, started directly) drawing Level1 with the bot at the wheel, on the
/// current display. Modes:
/// <list type="bullet">
/// <item>default: the first <c>--seconds</c> (20) with the frame cap off: frame rate, median and p99 frame times.</item>
/// <item><c>--match</c>: one whole match with its countdown, first second and a few seconds of the results screen,
/// cap off (or on with <c>--capped</c>): fps_median, frame_ms_p99 and the worst 10-second window's figures, the
/// physics step per frame (mean and p99), the same per part of the match, and a timeline of where the frame's time
/// went (the buffer swap and the pacer's wait apart); with the cap, the share of frames over 16.7 and 17.5 ms.
/// <c>--same-match</c> advances the game a sixtieth of a second every frame, so the seed's match plays out frame for
/// frame alike however fast it is drawn (for comparing two builds on the same frames). <c>--seed N</c> picks the
/// match; <c>--same-match</c> and <c>--raw-baseline</c> play seed 1 unless told, a plain <c>--match</c> a new one
/// each run. <c>--overlap-turns</c> has the loop take turns, 30 frames each, between stepping the next frame while
/// the rasteriser fills this one and showing each frame first, and prints the two side by side (variant lines).</item>
/// <item><c>--raw-baseline</c>: the seed's match (played frame for frame alike) frozen at 5 s, 60 s and 5 s before
/// its end; the game's world pass and its whole frame (step, world, interface, present) against a plain raylib draw
/// of the same visible meshes (one DrawMesh each, default shader, same camera): game_ms, frame_ms, raw_ms, ratio,
/// then ratio_max.</item>
/// <item><c>--startup</c>: seconds from starting the program to its first drawn frame, the median of five.</item>
/// <item><c>--menu-idle</c>: the main menu left alone with the cap on: the process's CPU over 10 s, in cores, ours and
/// the rasteriser's threads apart; as a new player meets it (menu_idle_cpu_cores, the welcome dialog up), then as a
/// returning one does (menu_idle_returning_cpu_cores).</item>
/// <item><c>--round-trips N</c>: N rounds of menu, match (cut short), results and back to the menu in one run; the
/// resident memory in the menu after each, and rss_growth_3_to_10_mib (from the third to the last).</item>
/// </list>
/// <c>--size WxH</c> sets the window (default 1280x720). The program is steered through GULP_CITY_BENCH
/// (see src/Desktop/BenchProbe.cs) and GULP_CITY_FPS.
/// </summary>
public static partial class RenderBench
{
    const double Window = 10;

    public static int Run(string[] args)
    {
        double seconds = 20;
        string scene = "Level1", size = "1280x720";
        bool match = false, raw = false, capped = false, startup = false, sameMatch = false, menuIdle = false;
        string? seed = null;
        bool overlapTurns = false;
        int trips = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seconds" when next is not null: seconds = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--scene" when next is not null: scene = next; i++; break;
                case "--size" when next is not null: size = next; i++; break;
                case "--match": match = true; break;
                case "--raw-baseline": raw = true; break;
                case "--capped": capped = true; break;
                case "--same-match": sameMatch = true; break;
                case "--overlap-turns": overlapTurns = true; break;
                case "--seed" when next is not null && int.TryParse(next, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _): seed = next; i++; break;
                case "--startup": startup = true; break;
                case "--menu-idle": menuIdle = true; break;
                case "--round-trips" when next is not null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out trips) && trips >= 4: i++; break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}'. Use --seconds N, --scene NAME, --size WxH, --match [--capped] [--same-match] [--seed N] [--overlap-turns], --raw-baseline, --startup, --menu-idle, --round-trips N (4 or more).");
                    return 2;
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display. Run it under one, e.g.: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run --project bench/Bench -c Release -- render --match");
            return 2;
        }
        string? root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Cannot find the repository (GulpCity.slnx) above " + AppContext.BaseDirectory);
            return 2;
        }
        string project = Path.Combine(root, "src", "Desktop");
        if (Run("dotnet", $"build \"{project}\" -c Release -v q -nologo", root, null, out _) != 0)
        {
            Console.Error.WriteLine("The desktop program does not build.");
            return 1;
        }
        string exe = Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "GulpCity.exe" : "GulpCity");

        string dir = Path.Combine(Path.GetTempPath(), "gc-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (startup) return Startup(exe, root, dir);
            if (menuIdle) return MenuIdle(exe, root, dir, size);
            if (trips > 0) return RoundTrips(exe, root, dir, size, trips);
            // The game draws a seed at start unless given one: a match meant to play alike run after run needs its own.
            seed ??= sameMatch || raw ? "1" : null;
            string common = $"--scene {scene} --autoplay --size {size} --data-dir \"{Path.Combine(dir, "data")}\"" + (seed is null ? "" : " --seed " + seed);
            if (match) return Match(exe, root, dir, common, capped, sameMatch, overlapTurns);
            if (raw) return Raw(exe, root, common);
            return Opening(exe, root, common, seconds);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static int Opening(string exe, string root, string common, double seconds)
    {
        int frames = (int)(seconds * 60);
        var wall = Stopwatch.StartNew();
        int code = Run(exe, $"{common} --frames {frames} --report-fps", root, new() { ["GULP_CITY_FPS"] = "0" }, out string output);
        if (code != 0) return Failed(output, code);
        var inv = CultureInfo.InvariantCulture;
        if (Summary().Match(output) is { Success: true } summary) Console.WriteLine("fps_mean=" + summary.Groups["fps"].Value);
        foreach (Match m in Reported().Matches(output)) Console.WriteLine(m.Value);
        Console.WriteLine(string.Format(inv, "frames={0} wall_seconds={1:F1}", frames, wall.Elapsed.TotalSeconds));
        return 0;
    }

    static int Match(string exe, string root, string dir, string common, bool capped, bool sameMatch, bool overlapTurns)
    {
        string file = Path.Combine(dir, "frames.txt");
        var env = new Dictionary<string, string> { ["GULP_CITY_FPS"] = capped ? "60" : "0", ["GULP_CITY_BENCH"] = "match:" + file };
        if (sameMatch) env["GULP_CITY_BENCH_STEP"] = "fixed";
        if (overlapTurns) env["GULP_CITY_OVERLAP"] = "alternate";
        int code = Run(exe, common, root, env, out string output);
        if (code != 0) return Failed(output, code);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine("The program ended before the match did.\n" + output);
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        var t = new List<double>();
        var ms = new List<double>();
        var drawn = new List<int>();
        var step = new List<double>();
        var draw = new List<double>();
        var face = new List<double>();
        var swap = new List<double>();
        var pace = new List<double>();
        var part = new List<char>();
        var overlapped = new List<bool>();
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split(' ');
            overlapped.Add(f.Length > 9 && f[9] == "1");
            t.Add(double.Parse(f[0], inv)); ms.Add(double.Parse(f[1], inv)); drawn.Add(int.Parse(f[2], inv));
            step.Add(double.Parse(f[3], inv)); draw.Add(double.Parse(f[4], inv)); face.Add(double.Parse(f[5], inv));
            swap.Add(double.Parse(f[6], inv)); pace.Add(double.Parse(f[7], inv)); part.Add(f[8][0]);
        }
        if (t.Count < 60)
        {
            Console.Error.WriteLine("Too few frames in the match to measure.");
            return 1;
        }
        // Every frame from the countdown to the results screen counts: a player sees them all.
        Console.WriteLine(string.Format(inv, "match_seconds={0:F1} frames={1} from_s={2:F1} to_s={3:F1}", t.Where((_, i) => part[i] == 'P').DefaultIfEmpty(0).Max(), t.Count, t[0], t[^1]));
        Console.WriteLine(string.Format(inv, "fps_median={0:F1}", 1000 / Percentile(ms, 0.5)));
        Console.WriteLine(string.Format(inv, "frame_ms_median={0:F2}", Percentile(ms, 0.5)));
        Console.WriteLine(string.Format(inv, "frame_ms_p99={0:F2}", Percentile(ms, 0.99)));
        Console.WriteLine(string.Format(inv, "step_ms_mean={0:F2}", step.Average()));
        Console.WriteLine(string.Format(inv, "step_ms_p99={0:F2}", Percentile(step, 0.99)));
        if (capped)
        {
            // Capped frames land at 16.67 ms give or take the timer's jitter, so "over 16.7" also counts frames that were
            // on time; a frame that really missed its slot shows as one longer than 17.5 ms (5 % late).
            Console.WriteLine(string.Format(inv, "frames_over_16_7ms_pct={0:F2}", 100.0 * ms.Count(x => x > 16.7) / ms.Count));
            Console.WriteLine(string.Format(inv, "frames_over_17_5ms_pct={0:F2}", 100.0 * ms.Count(x => x > 17.5) / ms.Count));
        }
        foreach (var (mark, name) in new[] { ('C', "countdown"), ('F', "first_second"), ('P', "play"), ('R', "results") })
        {
            var idx = Enumerable.Range(0, t.Count).Where(i => part[i] == mark).ToList();
            if (idx.Count == 0) continue;
            var pm = idx.Select(i => ms[i]).ToList();
            var ps = idx.Select(i => step[i]).ToList();
            Console.WriteLine(string.Format(inv, "part {0} frames={1} fps_median={2:F1} frame_ms_p99={3:F2} over_17_5ms_pct={4:F2} step_ms_mean={5:F2} step_ms_p99={6:F2}",
                name, idx.Count, 1000 / Percentile(pm, 0.5), Percentile(pm, 0.99), 100.0 * pm.Count(x => x > 17.5) / pm.Count, ps.Average(), Percentile(ps, 0.99)));
        }

        // Sliding 10-second windows a second apart: the slowest median and the worst p99 of any window.
        double worstFps = double.MaxValue, worstP99 = 0, worstFpsAt = 0, worstP99At = 0;
        var window = new List<double>();
        for (double w0 = Math.Floor(t[0]); w0 + Window <= t[^1] + 0.5; w0 += 1)
        {
            window.Clear();
            for (int i = 0; i < t.Count; i++)
                if (t[i] >= w0 && t[i] < w0 + Window) window.Add(ms[i]);
            if (window.Count < 10) continue;
            double fps = 1000 / Percentile(window, 0.5), p99 = Percentile(window, 0.99);
            if (fps < worstFps) { worstFps = fps; worstFpsAt = w0; }
            if (p99 > worstP99) { worstP99 = p99; worstP99At = w0; }
        }
        Console.WriteLine(string.Format(inv, "worst10s_fps_median={0:F1} (from {1:F0} s)", worstFps, worstFpsAt));
        Console.WriteLine(string.Format(inv, "worst10s_frame_ms_p99={0:F2} (from {1:F0} s)", worstP99, worstP99At));
        // A coarse timeline: 10-second windows end to end.
        for (double w0 = Math.Floor(t[0] / Window) * Window; w0 < t[^1]; w0 += Window)
        {
            window.Clear();
            var steps = new List<double>();
            var draws = new List<double>();
            var faces = new List<double>();
            var swaps = new List<double>();
            var paces = new List<double>();
            int drawnMax = 0;
            for (int i = 0; i < t.Count; i++)
                if (t[i] >= w0 && t[i] < w0 + Window)
                {
                    window.Add(ms[i]); drawnMax = Math.Max(drawnMax, drawn[i]);
                    steps.Add(step[i]); draws.Add(draw[i]); faces.Add(face[i]); swaps.Add(swap[i]); paces.Add(pace[i]);
                }
            if (window.Count == 0) continue;
            // Medians of the frame's parts: the engine's step (its mean too), the 3D draw, the interface, the buffer swap
            // and the pacer's wait.
            Console.WriteLine(string.Format(inv, "window {0,3:F0}-{1,3:F0}s fps_median={2:F1} frame_ms_p99={3:F2} meshes_max={4} step_ms={5:F2} step_ms_mean={6:F2} world_ms={7:F2} interface_ms={8:F2} swap_ms={9:F2} pace_ms={10:F2}",
                w0, w0 + Window, 1000 / Percentile(window, 0.5), Percentile(window, 0.99), drawnMax,
                Percentile(steps, 0.5), steps.Average(), Percentile(draws, 0.5), Percentile(faces, 0.5), Percentile(swaps, 0.5), Percentile(paces, 0.5)));
        }
        if (overlapTurns) PrintOverlapTurns(t, ms, part, overlapped);
        return 0;
    }

    /// <summary>
    /// The loop took turns, 30 frames each, between stepping the next frame while this one fills and showing each
    /// frame first: the two side by side over the same stretch of the same match, load and all.
    /// </summary>
    static void PrintOverlapTurns(List<double> t, List<double> ms, List<char> part, List<bool> overlapped)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var (mode, name) in new[] { (true, "overlapped"), (false, "in_turn") })
        {
            var all = Enumerable.Range(0, t.Count).Where(i => overlapped[i] == mode && part[i] == 'P').Select(i => ms[i]).ToList();
            if (all.Count == 0) continue;
            // The same sliding windows as above, each over this mode's frames only.
            double worst = double.MaxValue, worstAt = 0;
            for (double w0 = Math.Floor(t[0]); w0 + Window <= t[^1] + 0.5; w0 += 1)
            {
                var window = Enumerable.Range(0, t.Count).Where(i => overlapped[i] == mode && t[i] >= w0 && t[i] < w0 + Window).Select(i => ms[i]).ToList();
                if (window.Count < 10) continue;
                double fps = 1000 / Percentile(window, 0.5);
                if (fps < worst) { worst = fps; worstAt = w0; }
            }
            Console.WriteLine(string.Format(inv, "variant {0} play frames={1} fps_median={2:F1} frame_ms_mean={3:F2} frame_ms_p99={4:F2} over_17_5ms_pct={5:F2} worst10s_fps_median={6:F1} (from {7:F0} s)",
                name, all.Count, 1000 / Percentile(all, 0.5), all.Average(), Percentile(all, 0.99), 100.0 * all.Count(x => x > 17.5) / all.Count, worst, worstAt));
        }
    }

    static int Raw(string exe, string root, string common)
    {
        var env = new Dictionary<string, string> { ["GULP_CITY_FPS"] = "0", ["GULP_CITY_BENCH"] = FormattableString.Invariant($"raw:5,60,{Level1Scene.MatchLength - 5}"), ["GULP_CITY_BENCH_STEP"] = "fixed" };
        int code = Run(exe, common, root, env, out string output);
        if (code != 0) return Failed(output, code);
        double max = 0;
        int moments = 0;
        foreach (Match m in Moment().Matches(output))
        {
            Console.WriteLine(m.Value);
            max = Math.Max(max, double.Parse(m.Groups["ratio"].Value, CultureInfo.InvariantCulture));
            moments++;
        }
        // The comparisons of GULP_CITY_BENCH_VARIANTS=1: variants, the triangle breakdown and the CPU/wall split.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("  variant", StringComparison.Ordinal) || line.StartsWith("  tris", StringComparison.Ordinal) || line.StartsWith("  cpu/wall", StringComparison.Ordinal))
                Console.WriteLine(line.TrimEnd());
        if (moments < 3)
        {
            Console.Error.WriteLine("The match did not reach all three moments.\n" + output);
            return 1;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio_max={0:F3}", max));
        return 0;
    }

    static int Startup(string exe, string root, string dir)
    {
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var start = new ProcessStartInfo(exe, $"--frames 1 --data-dir \"{Path.Combine(dir, "s" + i)}\"")
            {
                WorkingDirectory = root,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["GULP_CITY_BENCH"] = "first";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            double at = -1;
            for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
                if (at < 0 && line.StartsWith("first_frame", StringComparison.Ordinal)) at = clock.Elapsed.TotalSeconds;
            p.WaitForExit();
            _ = err.Result;
            if (at < 0)
            {
                Console.Error.WriteLine("The program never reported its first frame.");
                return 1;
            }
            times.Add(at);
        }
        var inv = CultureInfo.InvariantCulture;
        times.Sort();
        Console.WriteLine(string.Format(inv, "start_to_first_frame_s_median={0:F3} (runs {1:F3}-{2:F3})", times[times.Count / 2], times[0], times[^1]));
        return 0;
    }

    /// <summary>
    /// The main menu left alone, cap on: the process's CPU time over 10 s, by thread. First as a new player meets it
    /// (the welcome dialog over the turning skin), then as a returning one does (the same folder, the dialog
    /// answered by the first start).
    /// </summary>
    static int MenuIdle(string exe, string root, string dir, string size)
    {
        string data = Path.Combine(dir, "data");
        if (SampleMenu(exe, root, data, size, "menu_idle") != 0) return 1;
        // A short start that ends by itself, so the folder remembers the player has been here.
        var once = new ProcessStartInfo(exe, $"--size {size} --offline --frames 5 --data-dir \"{data}\"")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using (var p = Process.Start(once)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine("The short start failed.\n" + err.Result); return 1; }
        }
        return SampleMenu(exe, root, data, size, "menu_idle_returning");
    }

    /// <summary>One start left alone in the menu: prints <paramref name="prefix"/>_cpu_cores and its parts.</summary>
    static int SampleMenu(string exe, string root, string data, string size, string prefix)
    {
        const double Settle = 4, Sample = 10;
        var start = new ProcessStartInfo(exe, $"--size {size} --offline --data-dir \"{data}\"")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["GULP_CITY_BENCH"] = "first";
        start.Environment["GULP_CITY_FPS"] = "60";
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        try
        {
            for (string? line = p.StandardOutput.ReadLine(); ; line = p.StandardOutput.ReadLine())
            {
                if (line is null) { Console.Error.WriteLine("The program ended before its first frame.\n" + err.Result); return 1; }
                if (line.StartsWith("first_frame", StringComparison.Ordinal)) break;
            }
            long shown = 0;
            var reader = Task.Run(() =>
            {
                for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
                    if (line.StartsWith("frames=", StringComparison.Ordinal)) Interlocked.Exchange(ref shown, long.Parse(line[7..], CultureInfo.InvariantCulture));
            });
            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            var before = ThreadTimes(p.Id);
            long framesBefore = Interlocked.Read(ref shown);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(Sample));
            var after = ThreadTimes(p.Id);
            double wall = clock.Elapsed.TotalSeconds;
            long frames = Interlocked.Read(ref shown) - framesBefore;
            double total = 0, raster = 0;
            var byName = new Dictionary<string, double>();
            foreach (var (tid, (name, ticks)) in after)
            {
                double used = (ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0)) / ClockTicks / wall;
                total += used;
                // Mesa's software rasteriser names its threads after itself.
                if (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("lp:", StringComparison.Ordinal)) raster += used;
                string group = char.IsDigit(name[^1]) ? name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', ':') : name;
                byName[group] = byName.GetValueOrDefault(group) + used;
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "{0}_cpu_cores={1:F2}", prefix, total));
            Console.WriteLine(string.Format(inv, "{0}_rasteriser_cores={1:F2} {0}_our_cores={2:F2}", prefix, raster, total - raster));
            // Under load the frame rate may fall short of the cap: the CPU a frame costs tells builds apart all the same.
            Console.WriteLine(string.Format(inv, "{0}_fps={1:F1} {0}_cpu_ms_per_frame={2:F2}", prefix, frames / wall, frames > 0 ? total * wall * 1000 / frames : 0));
            foreach (var (name, used) in byName.OrderByDescending(kv => kv.Value).Where(kv => kv.Value >= 0.01))
                Console.WriteLine(string.Format(inv, "  threads {0} cores={1:F2}", name, used));
            return 0;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }

    /// <summary>Clock ticks a second of the kernel's CPU accounting (USER_HZ).</summary>
    const double ClockTicks = 100;

    /// <summary>Per thread of a process: its name and the CPU ticks it has used (user and system).</summary>
    static Dictionary<int, (string Name, long Ticks)> ThreadTimes(int pid)
    {
        var times = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var rest = stat[(close + 2)..].Split(' ');
                // After the name: state is field 3, utime 14 and stime 15.
                long ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
                times[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (stat[(open + 1)..close], ticks);
            }
            catch (IOException) { }   // a thread that ended meanwhile
        }
        return times;
    }

    /// <summary>Menu, match, results, menu, N times in one run: the resident memory in the menu after each.</summary>
    static int RoundTrips(string exe, string root, string dir, string size, int trips)
    {
        var env = new Dictionary<string, string> { ["GULP_CITY_FPS"] = "0", ["GULP_CITY_BENCH"] = FormattableString.Invariant($"trips:{trips}") };
        int code = Run(exe, $"--autoplay --offline --size {size} --data-dir \"{Path.Combine(dir, "data")}\"", root, env, out string output);
        if (code != 0) return Failed(output, code);
        var rss = new List<double>();
        foreach (Match m in Trip().Matches(output))
        {
            Console.WriteLine(m.Value.TrimEnd());
            rss.Add(double.Parse(m.Groups["rss"].Value, CultureInfo.InvariantCulture));
        }
        if (rss.Count < trips)
        {
            Console.Error.WriteLine($"Only {rss.Count} of {trips} round trips were made.\n" + output);
            return 1;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "rss_growth_3_to_{0}_mib={1:F1}", trips, rss[trips - 1] - rss[2]));
        return 0;
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }

    static int Failed(string output, int code)
    {
        Console.Error.WriteLine(output);
        Console.Error.WriteLine($"The desktop program exited with code {code}.");
        return 1;
    }

    [GeneratedRegex(@"(?<frames>\d+) frames in (?<s>[\d.]+) s: (?<fps>[\d.]+) fps")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^(fps_median|frame_ms_median|frame_ms_p99|fps_p1)=\S+", RegexOptions.Multiline)]
    private static partial Regex Reported();

    [GeneratedRegex(@"^trip=(?<n>\d+) rss_mib=(?<rss>[\d.]+).*$", RegexOptions.Multiline)]
    private static partial Regex Trip();

    [GeneratedRegex(@"^moment=\S+ game_ms=\S+ frame_ms=\S+ raw_ms=\S+ ratio=(?<ratio>[\d.]+).*$", RegexOptions.Multiline)]
    private static partial Regex Moment();

    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GulpCity.slnx"))) return d.FullName;
        return null;
    }

    static int Run(string file, string arguments, string root, Dictionary<string, string>? env, out string output)
    {
        var start = new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = text + err.Result;
        return p.ExitCode;
    }
}
