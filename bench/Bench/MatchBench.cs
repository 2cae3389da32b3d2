using System.Diagnostics;
using System.Globalization;
using GulpCity.Game;
using GulpCity.Autoplay;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Hosting;

namespace GulpCity.Bench;

/// <summary>
/// Whole matches of Level1, headless, with the bot at the player's ball (<c>--bot casual</c> for the one that plays like
/// a new player): per match the five final powers and points, when the bot's ball first reached each class's power,
/// the longest time any opponent went without a point outside its dead interval, the best opponent's final power and
/// the player's place; then a fingerprint of the play (every frame's ball positions), the simulation speed, the frame
/// time and the steady allocations of the frames in play, and how often the pacing targets were met.
/// </summary>
public static class MatchBench
{
    const double FrameTime = 1.0 / 60.0;
    const double MaxMatchSeconds = 240;
    static readonly float[] Marks = [2.3f, 8f, 15f, 20f];
    static readonly double[] Deadlines = [20, 45, 75, 100];

    public static int Run(string[] args)
    {
        int matches = 10, seedBase = 1;
        var bot = AutoplayStyle.Expert;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--matches") matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seed") seedBase = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--bot") bot = args[i + 1] == "casual" ? AutoplayStyle.Casual : AutoplayStyle.Expert;
        }
        bool trace = args.Contains("--trace");
        var inv = CultureInfo.InvariantCulture;
        var frameMs = new List<double>();
        double simSeconds = 0, wallSeconds = 0;
        long playAllocated = 0, playFrames = 0;
        var bestPowers = new List<float>();
        var metBy = new int[Marks.Length];
        int reached8 = 0, opponent11 = 0, playerFirst = 0;
        double stallMax = 0;
        // Every frame's ball positions and the player's power, folded: the same figure before and after a change
        // says the change left the play alone, frame for frame.
        ulong play = 17;

        for (int m = 0; m < matches; m++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "gc-match-" + Guid.NewGuid().ToString("N"));
            var firstAt = new double?[Marks.Length];
            // Per opponent: seconds alive since its latest point, and its points then.
            var idle = new double[4];
            var lastPoints = new float[4];
            double matchStall = 0;
            try
            {
                using var host = HeadlessHost.Start(new StartOptions { DataDirectory = dir, Seed = seedBase + m, StartScene = "Level1" },
                    AutoplaySetup.Register(GameSetup.Registry(), bot));
                var results = host.Find("GameEndScreen")!;
                var ais = Enumerable.Range(1, 4).Select(k => host.Find("Ball" + k)!.Get<OpponentBall>()!).ToArray();
                var balls = Enumerable.Range(0, 5).Select(k => host.Find(k == 0 ? "Player" : "Ball" + k)).ToArray();
                var tracer = trace ? new StallTrace(host, ais) : null;
                double startedAt = -1;
                var clock = new Stopwatch();
                int frames = (int)(MaxMatchSeconds / FrameTime);
                for (int f = 0; f < frames && !results.ActiveInHierarchy; f++)
                {
                    bool playing = GamePlayScript.isGameStart && !GamePlayScript.isGameComplete;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    clock.Restart();
                    host.Step();
                    clock.Stop();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    wallSeconds += clock.Elapsed.TotalSeconds;
                    simSeconds += FrameTime;
                    if (startedAt < 0 && GamePlayScript.isGameStart) startedAt = host.Time;
                    foreach (var b in balls)
                    {
                        if (b is null) continue;
                        var at = b.Placement.Position;
                        play = Fold(Fold(Fold(play, at.X), at.Z), at.Y);
                    }
                    play = Fold(play, Ball.ballpower);
                    // Steady play: a second into the match, until it ends.
                    if (playing && startedAt >= 0 && host.Time - startedAt > 1)
                    {
                        frameMs.Add(clock.Elapsed.TotalMilliseconds);
                        playAllocated += bytes;
                        playFrames++;
                    }
                    for (int k = 0; k < Marks.Length; k++)
                        if (firstAt[k] is null && startedAt >= 0 && Ball.ballpower >= Marks[k]) firstAt[k] = host.Time - startedAt;
                    if (playing && GamePlayScript.isGameStart && !GamePlayScript.isGameComplete)
                        for (int k = 0; k < 4; k++)
                        {
                            var ai = ais[k];
                            if (ai.PlayerPoints != lastPoints[k]) { lastPoints[k] = ai.PlayerPoints; idle[k] = 0; }
                            else if (!ai.inActive && ai.Enabled) idle[k] += FrameTime;
                            matchStall = Math.Max(matchStall, idle[k]);
                        }
                    if (playing && startedAt >= 0) tracer?.Sample(host.Time - startedAt);
                }

                tracer?.Finish(m + 1);
                float[] powers = [Ball.ballpower, Power(host, "Ball1"), Power(host, "Ball2"), Power(host, "Ball3"), Power(host, "Ball4")];
                int[] points = [Ball.totalPlayerPoints, SimpleAi1.AiScore1, SimpleAi2.Aiscore2, SimpleAi3.AiScore3, SimpleAi4.AiScore4];
                bestPowers.Add(powers.Max());
                if (powers.Max() >= 8) reached8++;
                float bestOpponent = powers.Skip(1).Max();
                if (bestOpponent >= 11) opponent11++;
                // As the results rank it: the player comes after every opponent with as many points.
                int place = 1 + points.Skip(1).Count(p => p >= points[0]);
                if (place == 1) playerFirst++;
                stallMax = Math.Max(stallMax, matchStall);
                for (int k = 0; k < Marks.Length; k++) if (firstAt[k] is double t && t <= Deadlines[k]) metBy[k]++;
                Console.WriteLine(string.Format(inv, "match {0} seed={1} powers={2} points={3} reached_at={4} ended={5} opponent_stall_s={6:F1} best_opponent_power={7:F2} player_place={8}",
                    m + 1, seedBase + m,
                    string.Join("/", powers.Select(p => p.ToString("F2", inv))),
                    string.Join("/", points),
                    string.Join("/", firstAt.Select(t => t is double s ? s.ToString("F1", inv) : "-")),
                    results.ActiveInHierarchy ? "results" : "timeout",
                    matchStall, bestOpponent, place));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        frameMs.Sort();
        Console.WriteLine("play_fingerprint=" + play.ToString("x16", inv));
        bestPowers.Sort();
        Console.WriteLine(string.Format(inv, "sim_speed_x={0:F1}", simSeconds / wallSeconds));
        Console.WriteLine(string.Format(inv, "frame_ms_median={0:F3}", frameMs.Count > 0 ? frameMs[frameMs.Count / 2] : 0));
        Console.WriteLine(string.Format(inv, "frame_ms_p99={0:F3}", frameMs.Count > 0 ? frameMs[(int)(frameMs.Count * 0.99)] : 0));
        Console.WriteLine(string.Format(inv, "alloc_bytes_per_frame={0:F1}", playFrames > 0 ? playAllocated / (double)playFrames : 0));
        Console.WriteLine(string.Format(inv, "best_power_median={0:F2}", bestPowers.Count > 0 ? bestPowers[bestPowers.Count / 2] : 0));
        for (int k = 0; k < Marks.Length; k++)
            Console.WriteLine(string.Format(inv, "bot_power_{0}_by_{1}s={2}/{3}", Marks[k], Deadlines[k], metBy[k], matches));
        Console.WriteLine(string.Format(inv, "some_ball_power_8={0}/{1}", reached8, matches));
        Console.WriteLine(string.Format(inv, "opponent_stall_max_s={0:F1}", stallMax));
        Console.WriteLine(string.Format(inv, "best_opponent_power_11={0}/{1}", opponent11, matches));
        Console.WriteLine(string.Format(inv, "player_first={0}/{1}", playerFirst, matches));
        return 0;
    }

    static ulong Fold(ulong sum, float value) => sum * 1000003 ^ (ulong)BitConverter.SingleToInt32Bits(value);

    static float Power(HeadlessHost host, string name) => host.Find(name)?.Get<OpponentBall>()?.ballpower ?? 0;
}
