using System.Diagnostics;
using System.Globalization;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Storage;

namespace GulpCity.Bench;

/// <summary>
/// What a settings save costs the main thread: the end-of-frame call that saves, for a store of the game's size and
/// for one holding a large value, and how long the save itself takes to reach the disk; then a money change, whose
/// frame does not end before the file is on disk.
/// </summary>
public static class SaveBench
{
    const int Saves = 200;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var (name, large) in new[] { ("small", 0), ("large", 256 * 1024) })
        {
            string dir = Path.Combine(Path.GetTempPath(), "gc-save-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var log = new Log(echoToStderr: false);
                using var store = new SettingsStore(dir, log);
                for (int k = 0; k < 40; k++) store.SetInt("key" + k, k);
                store.SetString("PlayerName", "Player");
                if (large > 0) store.SetString("large", new string('x', large));
                store.Flush();

                var main = new double[Saves];
                var total = new double[Saves];
                var clock = new Stopwatch();
                double t = 0;
                for (int i = 0; i < Saves; i++)
                {
                    store.SetInt("Cash", i);
                    store.EndOfFrame(t);
                    t += SettingsStore.SaveDelay;
                    var whole = Stopwatch.StartNew();
                    clock.Restart();
                    store.EndOfFrame(t);
                    clock.Stop();
                    store.WaitForWrites();
                    whole.Stop();
                    main[i] = clock.Elapsed.TotalMilliseconds;
                    total[i] = whole.Elapsed.TotalMilliseconds;
                    t += 1;
                }
                Array.Sort(main);
                Array.Sort(total);
                Console.WriteLine(string.Format(inv, "{0}_main_thread_ms_median={1:F3}", name, main[Saves / 2]));
                Console.WriteLine(string.Format(inv, "{0}_main_thread_ms_p99={1:F3}", name, main[(int)(Saves * 0.99)]));
                Console.WriteLine(string.Format(inv, "{0}_save_to_disk_ms_median={1:F3}", name, total[Saves / 2]));

                // Money: saved in the frame that changed it, so that frame waits for the disk.
                store.SavesAtOnce = key => key == "Cash";
                for (int i = 0; i < Saves; i++)
                {
                    store.SetInt("Cash", 10_000 + i);
                    clock.Restart();
                    if (store.EndOfFrame(t)) store.WaitForWrites();
                    clock.Stop();
                    main[i] = clock.Elapsed.TotalMilliseconds;
                    t += 1 / 60.0;
                }
                Array.Sort(main);
                Console.WriteLine(string.Format(inv, "{0}_urgent_frame_ms_median={1:F3}", name, main[Saves / 2]));
                Console.WriteLine(string.Format(inv, "{0}_urgent_frame_ms_p99={1:F3}", name, main[(int)(Saves * 0.99)]));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return 0;
    }
}
