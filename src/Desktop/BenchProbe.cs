/*
 * Measures frame times in a mode chosen once by FromEnvironment, which gives null when there is
 * nothing to measure. FrameDone then drives everything: called after each shown frame, it either
 * collects a row, or runs Compare when a listed moment is reached, and its result says when to
 * quit. Match rows stay in memory until the match is over, so writing the file does not disturb
 * the timings. In first mode it never asks to quit.
 */
using System.Diagnostics;
using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity;

/// <summary>
/// Measuring hooks for the render benchmark, switched on by GULP_CITY_BENCH (not a player's option):
/// <c>match:FILE</c> writes every frame's match time and duration from the start of the match to its end, then quits;
/// <c>first</c> prints "first_frame" once the first frame is shown; <c>raw:S1,S2,…</c> freezes the match at those match seconds and times the game's own frame against a plain raylib
/// draw of the same visible meshes (one DrawMesh each, raylib's default shader, same camera), then quits after the last.
/// </summary>
sealed class BenchProbe
{
    /// <summary>
    /// Each path is timed for 40 × 4 = 160 frames per frozen moment.
    /// </summary>
    const int RoundFrames = 40, Rounds = 4;

    /// <summary>
    /// Set only in match mode; FrameDone tells the modes apart by it.
    /// </summary>
    readonly string? matchFile;
    /// <summary>
    /// Match seconds in ascending order, which lets FrameDone look only at the entry at nextFreeze.
    /// Empty outside raw mode.
    /// </summary>
    readonly double[] freezeAt = [];
    int nextFreeze;
    bool announceFirst;
    double startedAt = -1;
    long lastTick;
    /// <summary>
    /// Room for 16384 rows up front, about 273 seconds at 60 frames a second, so the list does not
    /// grow in the middle of a measurement before that.
    /// </summary>
    readonly List<(double T, float Ms, int Drawn)> frames = new(1 << 14);

    BenchProbe(string? matchFile, double[] freezeAt)
    {
        this.matchFile = matchFile;
        this.freezeAt = freezeAt;
    }

    public static BenchProbe? FromEnvironment()
    {
        string? request = System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH");
        if (string.IsNullOrEmpty(request)) return null;
        if (request == "first") return new BenchProbe(null, []) { announceFirst = true };
        if (request.StartsWith("match:", StringComparison.Ordinal)) return new BenchProbe(request[6..], []);
        if (request.StartsWith("raw:", StringComparison.Ordinal))
        {
            var times = new List<double>();
            // Parts that are not numbers are skipped: raw:30,x,5 gives 5 and 30 after the sort.
            foreach (var part in request[4..].Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double t)) times.Add(t);
            times.Sort();
            return new BenchProbe(null, times.ToArray());
        }
        Console.Error.WriteLine($"GULP_CITY_BENCH: '{request}' is neither match:FILE nor raw:SECONDS,…; ignored.");
        return null;
    }

    /// <summary>Seconds on the engine's clock since the match began, or −1 before.</summary>
    double MatchTime(Engine engine)
    {
        // The start is latched on the first call that sees the match running, so that frame has
        // time 0 and later changes of the flag do not move it.
        if (startedAt < 0 && GamePlayScript.isGameStart) startedAt = engine.Clock.Time;
        return startedAt < 0 ? -1 : engine.Clock.Time - startedAt;
    }

    /// <summary>After each shown frame. True: the measurement is over and the program should end.</summary>
    public bool FrameDone(Engine engine, Renderer3D world, Action drawGameFrame)
    {
        if (announceFirst)
        {
            Console.WriteLine("first_frame");
            announceFirst = false;
        }
        long now = Stopwatch.GetTimestamp();
        // The span between two calls of FrameDone, so it covers the whole frame with its update
        // and any waiting, not just the drawing.
        float ms = (float)((now - lastTick) * 1000.0 / Stopwatch.Frequency);
        lastTick = now;
        double t = MatchTime(engine);
        if (matchFile is not null)
        {
            if (t >= 0 && !GamePlayScript.isGameComplete) frames.Add((t, ms, world.DrawnLastFrame));
            if (t >= 0 && GamePlayScript.isGameComplete)
            {
                WriteFrames();
                return true;
            }
            return false;
        }
        // The time is −1 before the match, so a moment of 0 waits for the start. One moment is
        // handled per call; if two are already due, the second follows after the next frame.
        if (nextFreeze < freezeAt.Length && t >= freezeAt[nextFreeze])
        {
            Compare(engine, world, drawGameFrame, freezeAt[nextFreeze]);
            nextFreeze++;
            lastTick = Stopwatch.GetTimestamp();
            return nextFreeze == freezeAt.Length;
        }
        return false;
    }

    void WriteFrames()
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(matchFile!);
        // The invariant culture keeps the decimal point on every system, as in "12.3456 16.667
        // 240".
        foreach (var (t, ms, drawn) in frames) w.WriteLine(string.Format(inv, "{0:F4} {1:F3} {2}", t, ms, drawn));
    }

    void Compare(Engine engine, Renderer3D world, Action drawGameFrame, double moment)
    {
        // The baseline is captured before the first DrawBaseline below, and its count is reported
        // as visible_meshes.
        int visible = world.CaptureBaseline(engine);
        var game = new List<double>();
        var frame = new List<double>();
        var raw = new List<double>();
        Action drawWorld = () => world.DrawWorldFrame(engine);
        // Warm every path, then interleave rounds so a neighbour's load hits them alike.
        Time(drawWorld, 10, null);
        // Passing null runs these ten frames without recording them.
        Time(drawGameFrame, 10, null);
        Time(world.DrawBaseline, 10, null);
        for (int r = 0; r < Rounds; r++)
        {
            Time(drawWorld, RoundFrames, game);
            Time(drawGameFrame, RoundFrames, frame);
            Time(world.DrawBaseline, RoundFrames, raw);
        }
        // Medians keep a few slow frames from shifting the result. A game median of 3 ms against a
        // raw one of 2 ms prints a ratio of 1.500.
        double g = Median(game), f = Median(frame), b = Median(raw);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "moment={0:F0}s game_ms={1:F2} raw_ms={2:F2} ratio={3:F3} with_interface_ms={4:F2} ratio_with_interface={5:F3} visible_meshes={6} drawn_meshes={7} draw_calls={8} triangles={9} raw_triangles={10}",
            moment, g, b, g / b, f, f / b, visible, world.DrawnLastFrame, world.CallsLastFrame.Instanced + world.CallsLastFrame.Single, world.TrianglesLastFrame, world.BaselineTriangles));
        if (System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH_SHOTS") is { Length: > 0 } shots)
        {
            // The frozen moment as the player sees it, and as the plain drawing sees it.
            drawGameFrame();
            // The draw call leaves its frame open, so the picture is taken before EndDrawing swaps
            // the buffers.
            Save(Path.Combine(shots, string.Format(inv, "moment-{0:F0}s-game.png", moment)));
            Raylib.EndDrawing();
            world.DrawBaseline();
            Save(Path.Combine(shots, string.Format(inv, "moment-{0:F0}s-plain.png", moment)));
            Raylib.EndDrawing();
        }
        if (System.Environment.GetEnvironmentVariable("GULP_CITY_BENCH_VARIANTS") == "1")
        {
            var cam = engine.MainCamera!;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++) world.List.Gather(engine);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < 100; i++) world.List.Cull(cam, engine.Screen.Width, engine.Screen.Height, engine.Environment);
            long t2 = Stopwatch.GetTimestamp();
            // Each total covers 100 runs, so seconds × 1000 / 100 leaves the factor 10: 0.25 s in
            // all prints as 2.500 ms a run.
            Console.WriteLine(string.Format(inv, "  variant cpu gather_ms={0:F3} cull_ms={1:F3}", (t1 - t0) * 10.0 / Stopwatch.Frequency, (t2 - t1) * 10.0 / Stopwatch.Frequency));
            // The three settings with at least one switch off; each gets ten unrecorded frames,
            // then 80 timed ones.
            foreach (var (merge, lod) in new[] { (false, true), (true, false), (false, false) })
            {
                world.List.Merge = merge;
                world.List.Lod = lod;
                var v = new List<double>();
                Time(drawWorld, 10, null);
                Time(drawWorld, RoundFrames * 2, v);
                Console.WriteLine(string.Format(inv, "  variant merge={0} lod={1} game_ms={2:F2}", merge, lod, Median(v)));
            }
            // Both switches go back on, or the next frozen moment would be measured with the last
            // variant's settings.
            world.List.Merge = world.List.Lod = true;
        }
    }

    static void Save(string path)
    {
        // raylib gathers 2D drawing into batches; without this flush, what is still pending would
        // be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// The draw action must begin a frame and leave it open, because EndDrawing is called here. It
    /// is inside the timed span, so the buffer swap and any wait in it count towards each figure.
    /// </summary>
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
        // Sorts the caller's list in place. For an even count the upper middle value is taken,
        // index 80 of 160, and an empty list gives 0.
        v.Sort();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}
