using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using GulpCity.Game;
using GulpCity.Game.Services;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Services;
using GulpCity.Server;

namespace GulpCity.Bench;

/// <summary>
/// What the games client costs the frame: the menu at 60 frames a second for ten seconds, a total submitted every
/// half second and the leaderboard opened and closed every two, against the local board, a real server on
/// loopback, a server that takes connections and never answers, and no server at all (after a second of warm-up).
/// The frame's time is the engine's step plus the game's calls into the client. total_kept is the total still
/// waiting for the server when the run ends (the last one is usually under way).
/// </summary>
public static class GamesClientBench
{
    const int Frames = 600, WarmUp = 60;
    const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        string root = Directory.CreateTempSubdirectory("gc-games-client-").FullName;
        try
        {
            var server = GamesServer.StartAsync(new ServerSettings { DataDir = Path.Combine(root, "server"), Port = 0 }, logging: _ => { })
                .GetAwaiter().GetResult();
            using var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();   // accepts into its backlog and never answers
            int silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;
            int deadPort = FreePort();
            try
            {
                foreach (var (mode, address) in new (string, string?)[]
                {
                    ("local", null),
                    ("up", server.BaseAddress.AbsoluteUri),
                    ("silent", $"http://127.0.0.1:{silentPort}/"),
                    ("down", $"http://127.0.0.1:{deadPort}/"),
                })
                {
                    var (ms, kept) = Play(Path.Combine(root, mode), address);
                    Array.Sort(ms);
                    Console.WriteLine(string.Format(inv,
                        "games_client mode={0} frames={1} frame_ms_p50={2:F3} frame_ms_p99={3:F3} frame_ms_max={4:F3} total_kept={5}",
                        mode, Frames, ms[Frames / 2], ms[(int)(Frames * 0.99)], ms[^1], kept?.ToString(inv) ?? "none"));
                }
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static (double[] FrameMs, long? Kept) Play(string dir, string? address)
    {
        var host = HeadlessHost.Start(new StartOptions
        {
            DataDirectory = dir,
            StartScene = "MainMenu",
            GamesServer = address is null ? null : new RemoteGamesOptions(new Uri(address)),
        }, GameSetup.Registry());
        using (host)
        {
            // The first second builds the scene and compiles code: not the client's cost.
            host.Step(WarmUp);
            var ms = new double[Frames];
            var pace = Stopwatch.StartNew();
            int total = 0;
            for (int i = 0; i < Frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                if (i % 30 == 29) GoogleGameCenter.SubmitScore(ServiceSettings.LeaderboardId, total += 37);
                if (i % 120 == 59) GoogleGameCenter.showLeaderboard(ServiceSettings.LeaderboardId);
                if (i % 120 == 119) host.Games.CloseScreen();
                host.Step();
                ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Real time passes as in a window, so timeouts and retries happen within the run.
                double wait = (i + 1) * FrameSeconds - pace.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            return (ms, (host.Games as RemoteGamesServices)?.PendingScore(ServiceSettings.LeaderboardId));
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
