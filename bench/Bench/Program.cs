/*
 * Picks a benchmark by the first command-line argument and passes it the remaining ones. Main
 * searches the commands table, runs the matching entry and returns that entry's result as the exit
 * code. Ordinary benchmarks are bracketed by load readings, while names ending in "-child" run
 * without them.
 */
namespace GulpCity.Bench;

/// <summary>Benchmarks, one per command; each prints its figures as key=value lines.</summary>
public static class Program
{
    /// <summary>
    /// Names must match exactly, case included, and the usage text lists entries in this order. The
    /// "-child" ending is more than a label: Main changes its behaviour on it.
    /// </summary>
    static readonly (string Name, string About, Func<string[], int> Run)[] commands =
    [
        ("frame", "headless engine frames over a 1,500-collider city", FrameBench.Run),
        ("match", "whole Level1 matches with the bot: pacing, simulation speed, frame time, allocations", MatchBench.Run),
        ("render", "the desktop program drawing Level1 with the bot, on the current display: frame rate", RenderBench.Run),
        ("save", "settings saves: the cost on the main thread and the time to reach the disk", SaveBench.Run),
        ("start", "the game's start with saved progress, and with a 1.5 or 3 GiB settings file or a 3 GiB unfinished save beside it", StartBench.Run),
        ("paste", "a 10 k-character and a 1 MiB paste into the name field: the cost to the frame", PasteBench.Run),
        ("crash", "the kill loop: a save loop and the running game killed at random, every saved value checked", CrashBench.Run),
        ("crash-child", "the process the kill loop kills (store|game DIR)", CrashBench.RunChild),
        ("games-client", "the games client's cost to the frame against the local board, a server, a silent one and none", GamesClientBench.Run),
        ("server", "the games-services server under a mixed load: stores, sizes, instances, faults (see --help)", Server.ServerBench.Run),
        ("server-kill", "the games-services server killed 100 times in a submit storm: acknowledged submits and ranks checked after each restart", ServerKillBench.Run),
        ("server-kill-child", "the server process the server kill loop kills (DIR)", ServerKillBench.RunChild),
    ];

    public static int Main(string[] args)
    {
        // With no arguments the name is empty, which matches no entry and falls through to the
        // usage text and exit code 2.
        string name = args.Length > 0 ? args[0] : "";
        foreach (var c in commands)
        {
            if (c.Name != name) continue;
            // A child process of another benchmark speaks to its parent only.
            if (name.EndsWith("-child", StringComparison.Ordinal)) return c.Run(args[1..]);
            // Other work on the machine moves every figure: the load goes beside them.
            Console.WriteLine("load_start=" + LoadAverage());
            // The benchmark does not see its own name: "match --matches 3" hands over "--matches"
            // and "3". If it throws, load_end is not printed.
            int code = c.Run(args[1..]);
            Console.WriteLine("load_end=" + LoadAverage());
            return code;
        }
        // Errors and usage go to stderr, which keeps stdout for figures.
        Console.Error.WriteLine(name.Length == 0 ? "No benchmark given." : $"Unknown benchmark '{name}'.");
        Console.Error.WriteLine("Usage: dotnet run --project bench/Bench -c Release -- <benchmark>");
        foreach (var c in commands) Console.Error.WriteLine($"  {c.Name,-8} {c.About}");
        return 2;
    }

    /// <summary>The 1-, 5- and 15-minute load averages, where the system tells them.</summary>
    static string LoadAverage()
    {
        // Keeps the first three fields, so "0.52 0.58 0.59 1/467 12345" gives "0.52 0.58 0.59". A
        // system without this file raises a kind of IOException and reports "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
