using System.Diagnostics;
using System.Globalization;
using GulpCity.Autoplay;
using GulpCity.Game;
using GulpCity.Game.Match;
using GulpCity.Game.Scenes;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Storage;

namespace GulpCity.Bench;

/// <summary>
/// The kill loop: a save loop, and then the running game, are killed at random moments (half of the game's kills
/// 10 ms after a payout was shown), and after every kill the data folder must load with every value the process had
/// reported as saved, none garbled, and nothing damaged. Prints how many kills, losses and damaged loads there were.
/// </summary>
public static class CrashBench
{
    public static int Run(string[] args)
    {
        int storeKills = 1000, gameKills = 300, seed = 1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--store-kills") storeKills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--game-kills") gameKills = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var rng = new Random(seed);
        string root = Path.Combine(Path.GetTempPath(), "gc-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = Loop("store", storeKills, Path.Combine(root, "store"), rng, tenMsAfterShown: false, maxDelayMs: 60);
            var game = Loop("game", gameKills, Path.Combine(root, "game"), rng, tenMsAfterShown: true, maxDelayMs: 3000);
            return store.Lost + store.Damaged + game.Lost + game.Damaged == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    readonly record struct Tally(int Kills, int Lost, int Damaged);

    static Tally Loop(string mode, int kills, string dir, Random rng, bool tenMsAfterShown, int maxDelayMs)
    {
        var inv = CultureInfo.InvariantCulture;
        int lost = 0, damaged = 0, afterShown = 0, nothingYet = 0;
        long lastAcked = 0;
        var wall = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            using var child = Child(mode, dir);
            long acked = lastAcked;
            bool waitForShown = tenMsAfterShown && rng.Next(2) == 0;
            var kill = Stopwatch.StartNew();
            int delay = rng.Next(maxDelayMs);
            // Lines are read on another thread so the kill lands at its moment, not at the next line.
            var reader = new Thread(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith("saved ", StringComparison.Ordinal))
                        Interlocked.Exchange(ref acked, long.Parse(line.AsSpan(6), inv));
            }) { IsBackground = true };
            reader.Start();
            // Wait for the first save of this run, then kill at a random moment or 10 ms after the next payout.
            while (Interlocked.Read(ref acked) == lastAcked && !child.HasExited && kill.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
            if (waitForShown)
            {
                long seen = Interlocked.Read(ref acked);
                while (Interlocked.Read(ref acked) == seen && !child.HasExited) Thread.SpinWait(100);
                Thread.Sleep(10);
                afterShown++;
            }
            else Thread.Sleep(delay);
            long shownBeforeKill = Interlocked.Read(ref acked);
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
            reader.Join(2000);
            if (shownBeforeKill == lastAcked) nothingYet++;

            using var log = new Log(echoToStderr: false);
            using (var s = new SettingsStore(dir, log))
            {
                long n = s.GetInt(StoredKeys.Cash);
                bool consistent = s.GetInt(StoredKeys.Best) == n * 2 && s.GetString("Note") == (n == 0 ? "" : "cash " + n.ToString(inv));
                if (n < shownBeforeKill || !consistent)
                {
                    lost++;
                    Console.Error.WriteLine($"{mode} kill {k}: shown {shownBeforeKill}, on disk {n}, consistent {consistent}");
                }
                lastAcked = Math.Max(n, shownBeforeKill);
            }
            if (log.Entries.Any(e => e.Message.Contains("damaged", StringComparison.Ordinal) || e.Level == LogLevel.Error))
            {
                damaged++;
                foreach (var e in log.Entries) Console.Error.WriteLine($"{mode} kill {k}: {e.Level} {e.Message}");
            }
        }
        Console.WriteLine(string.Format(inv, "{0}_kills={1}", mode, kills));
        if (tenMsAfterShown) Console.WriteLine(string.Format(inv, "{0}_kills_10ms_after_a_payout={1}", mode, afterShown));
        Console.WriteLine(string.Format(inv, "{0}_values_lost_or_garbled={1}", mode, lost));
        Console.WriteLine(string.Format(inv, "{0}_damaged_loads={1}", mode, damaged));
        Console.WriteLine(string.Format(inv, "{0}_last_value={1}", mode, lastAcked));
        Console.WriteLine(string.Format(inv, "{0}_seconds={1:F0}", mode, wall.Elapsed.TotalSeconds));
        return new Tally(kills, lost, damaged);
    }

    static Process Child(string mode, string dir)
    {
        string self = typeof(CrashBench).Assembly.Location;
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(self);
        foreach (string a in (string[])["crash-child", mode, dir]) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>The process being killed: "store DIR" saves in a loop; "game DIR" plays Level1 with the bot and pays cash.</summary>
    public static int RunChild(string[] args)
    {
        if (args is ["store", var storeDir]) return StoreLoop(storeDir);
        if (args is ["game", var gameDir]) return GameLoop(gameDir);
        Console.Error.WriteLine("usage: crash-child store|game DIR");
        return 2;
    }

    static void Pay(SettingsStore s)
    {
        int cash = s.GetInt(StoredKeys.Cash) + 50;
        s.SetInt(StoredKeys.Cash, cash);
        s.SetInt(StoredKeys.Best, cash * 2);
        s.SetString("Note", "cash " + cash.ToString(CultureInfo.InvariantCulture));
    }

    static int StoreLoop(string dir)
    {
        using var log = new Log(echoToStderr: false);
        using var store = new SettingsStore(dir, log) { SavesAtOnce = StoredKeys.IsSavedAtOnce };
        double t = 0;
        var big = new string('x', 64 * 1024);
        for (int i = 0; ; i++)
        {
            Pay(store);
            // Debounced changes between the urgent ones, some of them large.
            store.SetString("big", i % 7 == 0 ? big + i : "small " + i);
            store.SetFloat("f", i * 0.5f);
            if (store.EndOfFrame(t)) store.WaitForWrites();
            t += 1 / 60.0;
            Console.Out.WriteLine("saved " + store.GetInt(StoredKeys.Cash).ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>Pays like the results screen every half second of play, while the real match runs with the bot.</summary>
    sealed class Payer : Behaviour
    {
        public int Shown;
        float wait;

        protected override void OnFrame()
        {
            wait += Clock.DeltaTime;
            if (wait < 0.5f) return;
            wait = 0;
            Pay(Settings);
            Shown = Settings.GetInt(StoredKeys.Cash);
        }
    }

    static int GameLoop(string dir)
    {
        using var host = HeadlessHost.Start(new StartOptions { DataDirectory = dir, StartScene = "Level1 with payouts" },
            AutoplaySetup.Register(GameSetup.Registry().Add("Level1 with payouts", e =>
            {
                Level1Scene.Build(e);
                e.CreateObject("Payer").AddComponent<Payer>();
            })));
        var payer = host.Engine.FindBehaviour<Payer>()!;
        int printed = 0;
        while (true)
        {
            // Paced like a real frame, so the match plays as it would in front of a player.
            long due = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 60;
            host.Step();
            if (payer.Shown != printed)
            {
                printed = payer.Shown;
                Console.Out.WriteLine("saved " + printed.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
        }
    }
}
