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
/// <item><c>--match</c>: one whole match, cap off (or on with <c>--capped</c>): fps_median, frame_ms_p99 and the worst
/// 10-second window's figures and a timeline of where the frame's time went; with the cap, the share of frames over
/// 16.7 ms. <c>--same-match</c> advances the game a sixtieth of a second every frame, so the seed's match plays out
/// frame for frame alike however fast it is drawn (for comparing two builds on the same frames).</item>
/// <item><c>--raw-baseline</c>: the seed's match (played frame for frame alike) frozen at 5 s, 60 s and 5 s before
/// its end; the game's frame against a plain raylib draw of the same visible meshes (one DrawMesh each, default
/// shader, same camera): game_ms, raw_ms, ratio, then ratio_max.</item>
/// <item><c>--startup</c>: seconds from starting the program to its first drawn frame, best and median of five.</item>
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
        bool match = false, raw = false, capped = false, startup = false, sameMatch = false;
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
                case "--startup": startup = true; break;
                default:
                    Console.Error.WriteLine($"render: unknown argument '{args[i]}'. Use --seconds N, --scene NAME, --size WxH, --match [--capped] [--same-match], --raw-baseline, --startup.");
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
            string common = $"--scene {scene} --autoplay --size {size} --data-dir \"{Path.Combine(dir, "data")}\"";
            if (match) return Match(exe, root, dir, common, capped, sameMatch);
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

    static int Match(string exe, string root, string dir, string common, bool capped, bool sameMatch)
    {
        string file = Path.Combine(dir, "frames.txt");
        var env = new Dictionary<string, string> { ["GULP_CITY_FPS"] = capped ? "60" : "0", ["GULP_CITY_BENCH"] = "match:" + file };
        if (sameMatch) env["GULP_CITY_BENCH_STEP"] = "fixed";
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
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split(' ');
            t.Add(double.Parse(f[0], inv)); ms.Add(double.Parse(f[1], inv)); drawn.Add(int.Parse(f[2], inv));
            step.Add(double.Parse(f[3], inv)); draw.Add(double.Parse(f[4], inv)); face.Add(double.Parse(f[5], inv)); swap.Add(double.Parse(f[6], inv));
        }
        // The first second of play is left out: the city's meshes upload then.
        int from = t.FindIndex(x => x >= 1);
        if (from < 0 || t.Count - from < 60)
        {
            Console.Error.WriteLine("Too few frames in the match to measure.");
            return 1;
        }
        var all = ms.GetRange(from, ms.Count - from);
        Console.WriteLine(string.Format(inv, "match_seconds={0:F1} frames={1}", t[^1], all.Count));
        Console.WriteLine(string.Format(inv, "fps_median={0:F1}", 1000 / Percentile(all, 0.5)));
        Console.WriteLine(string.Format(inv, "frame_ms_median={0:F2}", Percentile(all, 0.5)));
        Console.WriteLine(string.Format(inv, "frame_ms_p99={0:F2}", Percentile(all, 0.99)));
        if (capped)
        {
            // Capped frames land at 16.67 ms give or take the timer's jitter, so "over 16.7" also counts frames that were
            // on time; a frame that really missed its slot shows as one longer than 17.5 ms (5 % late).
            Console.WriteLine(string.Format(inv, "frames_over_16_7ms_pct={0:F2}", 100.0 * all.Count(x => x > 16.7) / all.Count));
            Console.WriteLine(string.Format(inv, "frames_over_17_5ms_pct={0:F2}", 100.0 * all.Count(x => x > 17.5) / all.Count));
        }

        // Sliding 10-second windows a second apart: the slowest median and the worst p99 of any window.
        double worstFps = double.MaxValue, worstP99 = 0, worstFpsAt = 0, worstP99At = 0;
        var window = new List<double>();
        for (double w0 = 1; w0 + Window <= t[^1] + 0.5; w0 += 1)
        {
            window.Clear();
            int drawnMax = 0;
            for (int i = from; i < t.Count; i++)
                if (t[i] >= w0 && t[i] < w0 + Window) { window.Add(ms[i]); drawnMax = Math.Max(drawnMax, drawn[i]); }
            if (window.Count < 10) continue;
            double fps = 1000 / Percentile(window, 0.5), p99 = Percentile(window, 0.99);
            if (fps < worstFps) { worstFps = fps; worstFpsAt = w0; }
            if (p99 > worstP99) { worstP99 = p99; worstP99At = w0; }
        }
        Console.WriteLine(string.Format(inv, "worst10s_fps_median={0:F1} (from {1:F0} s)", worstFps, worstFpsAt));
        Console.WriteLine(string.Format(inv, "worst10s_frame_ms_p99={0:F2} (from {1:F0} s)", worstP99, worstP99At));
        // A coarse timeline: 10-second windows end to end.
        for (double w0 = 0; w0 < t[^1]; w0 += Window)
        {
            window.Clear();
            var steps = new List<double>();
            var draws = new List<double>();
            var faces = new List<double>();
            var swaps = new List<double>();
            int drawnMax = 0;
            for (int i = from; i < t.Count; i++)
                if (t[i] >= w0 && t[i] < w0 + Window)
                {
                    window.Add(ms[i]); drawnMax = Math.Max(drawnMax, drawn[i]);
                    steps.Add(step[i]); draws.Add(draw[i]); faces.Add(face[i]); swaps.Add(swap[i]);
                }
            if (window.Count == 0) continue;
            // Medians of the frame's parts: the engine's step, the 3D draw, the interface, and the buffer swap.
            Console.WriteLine(string.Format(inv, "window {0,3:F0}-{1,3:F0}s fps_median={2:F1} frame_ms_p99={3:F2} meshes_max={4} step_ms={5:F2} world_ms={6:F2} interface_ms={7:F2} swap_ms={8:F2}",
                w0, w0 + Window, 1000 / Percentile(window, 0.5), Percentile(window, 0.99), drawnMax,
                Percentile(steps, 0.5), Percentile(draws, 0.5), Percentile(faces, 0.5), Percentile(swaps, 0.5)));
        }
        return 0;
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
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("  variant", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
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
        Console.WriteLine(string.Format(inv, "start_to_first_frame_s_best={0:F3}", times[0]));
        Console.WriteLine(string.Format(inv, "start_to_first_frame_s_median={0:F3}", times[times.Count / 2]));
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

    [GeneratedRegex(@"^moment=\S+ game_ms=\S+ raw_ms=\S+ ratio=(?<ratio>[\d.]+).*$", RegexOptions.Multiline)]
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
