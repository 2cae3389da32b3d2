using System.Diagnostics;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;

namespace GulpCity.Game.Tests.Support;

/// <summary>
/// A game process to kill: this test assembly run as a program ("payouts DIR") plays a headless game that pays
/// cash every few frames and prints what the player was shown after each frame that ends.
/// </summary>
public static class KilledGame
{
    public static int Main(string[] args)
    {
        if (args is ["payouts", var dir]) return Payouts(dir);
        Console.Error.WriteLine("usage: GulpCity.Game.Tests payouts DIR");
        return 2;
    }

    /// <summary>Pays 50 cash (and a score of twice the cash) every tenth frame, as the results screen would.</summary>
    public sealed class Payer : Behaviour
    {
        public int Shown;
        int frame;

        protected override void OnFrame()
        {
            if (++frame % 10 != 0) return;
            int cash = Settings.GetInt(StoredKeys.Cash) + 50;
            Settings.SetInt(StoredKeys.Cash, cash);
            Settings.SetInt(StoredKeys.Best, cash * 2);
            Shown = cash;
        }
    }

    static int Payouts(string dir)
    {
        using var host = HeadlessHost.Start(new StartOptions { DataDirectory = dir, StartScene = "Payouts" },
            GameSetup.Registry().Add("Payouts", e => e.CreateObject("Payer").AddComponent<Payer>()));
        var payer = host.Engine.FindBehaviour<Payer>()!;
        int printed = 0;
        for (int i = 0; i < 100_000; i++)
        {
            host.Step();
            if (payer.Shown == printed) continue;
            printed = payer.Shown;
            Console.Out.WriteLine($"shown {printed}");
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Starts the game process on a data folder.</summary>
    public static Process Start(string dir)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["exec", typeof(KilledGame).Assembly.Location, "payouts", dir]) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
