using System.Diagnostics;
using System.Globalization;
using GulpCity.Game;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Storage;

namespace GulpCity.Bench;

/// <summary>
/// The game's start (data folder, settings, services, the main menu's first frame) on a folder with saved progress,
/// and on the same folder with a huge settings file or a huge unfinished save in it (sparse files: no room on disk),
/// as damage or a runaway writer might leave. Per case: the median and the slowest start, the cash it loaded and
/// whether it can save.
/// </summary>
public static class StartBench
{
    const int Runs = 5;
    const int Cash = 51;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        string root = Path.Combine(Path.GetTempPath(), "gc-start-" + Guid.NewGuid().ToString("N"));
        var cases = new (string Name, string File, long Bytes)[]
        {
            ("clean", "", 0),
            ("settings_1_5GiB", "settings.dat", 3L << 29),
            ("settings_3GiB", "settings.dat", 3L << 30),
            ("temp_3GiB", "settings.dat.tmp", 3L << 30),
        };
        try
        {
            // The first start pays for loading and compiling the code; it is not counted.
            Start(Path.Combine(root, "warm-up"));
            foreach (var (name, file, bytes) in cases)
            {
                var ms = new double[Runs];
                int cash = 0;
                bool canSave = true;
                for (int r = 0; r < Runs; r++)
                {
                    string dir = Path.Combine(root, name + r);
                    Seed(dir);
                    if (bytes > 0)
                    {
                        using var f = new FileStream(Path.Combine(dir, file), FileMode.Create, FileAccess.Write);
                        f.SetLength(bytes);
                    }
                    (ms[r], cash, canSave) = Start(dir);
                    // The huge file, kept aside or not, goes at once.
                    Directory.Delete(dir, recursive: true);
                }
                Array.Sort(ms);
                Console.WriteLine(string.Format(inv, "{0}_start_ms_median={1:F1}", name, ms[Runs / 2]));
                Console.WriteLine(string.Format(inv, "{0}_start_ms_max={1:F1}", name, ms[^1]));
                Console.WriteLine(string.Format(inv, "{0}_cash_loaded={1}", name, cash));
                Console.WriteLine(string.Format(inv, "{0}_can_save={1}", name, canSave ? "yes" : "no"));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Progress as a player leaves it: 50 cash in the previous generation, 51 in the current one.</summary>
    static void Seed(string dir)
    {
        using var log = new GulpCity.Platform.Diagnostics.Log(echoToStderr: false);
        using var store = new SettingsStore(dir, log);
        store.SetInt("Cash", Cash - 1);
        store.Save();
        store.SetInt("Cash", Cash);
        store.Save();
    }

    static (double Ms, int Cash, bool CanSave) Start(string dir)
    {
        var clock = Stopwatch.StartNew();
        using var host = HeadlessHost.Start(new StartOptions { DataDirectory = dir, StartScene = "MainMenu" }, GameSetup.Registry());
        host.Step();
        double ms = clock.Elapsed.TotalMilliseconds;
        int cash = host.Settings.GetInt("Cash");
        host.Settings.SetInt("Cash", cash + 1);
        host.Settings.Flush();
        return (ms, cash, !host.Settings.CannotSave);
    }
}
