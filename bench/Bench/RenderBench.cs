using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace GulpCity.Bench;

/// <summary>
/// The real desktop program drawing Level1 with the bot at the wheel, in a 1280 × 720 window on the current display,
/// with the frame cap off. Prints the frame rate and, when the program can report per-frame times, their p99.
/// </summary>
public static partial class RenderBench
{
    public static int Run(string[] args)
    {
        double seconds = 20;
        string scene = "Level1";
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scene") scene = args[i + 1];
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display. Run it under one, e.g.: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project bench/Bench -c Release -- render");
            return 2;
        }
        string? root = FindRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Cannot find the repository (GulpCity.slnx) above " + AppContext.BaseDirectory);
            return 2;
        }
        string project = Path.Combine(root, "src", "Desktop");
        if (Dotnet(root, $"build \"{project}\" -c Release -v q -nologo", out _, echo: false) != 0)
        {
            Console.Error.WriteLine("The desktop program does not build.");
            return 1;
        }

        // A per-frame report when the program offers one; otherwise only its closing average.
        Dotnet(root, $"run --no-build --project \"{project}\" -c Release -- --help", out string usage, echo: false);
        bool perFrame = usage.Contains("--report-fps", StringComparison.Ordinal);

        string dir = Path.Combine(Path.GetTempPath(), "gc-render-" + Guid.NewGuid().ToString("N"));
        int frames = (int)(seconds * 60);
        try
        {
            string options = $"--scene {scene} --autoplay --size 1280x720 --frames {frames} --data-dir \"{dir}\"" + (perFrame ? " --report-fps" : "");
            var wall = Stopwatch.StartNew();
            int code = Dotnet(root, $"run --no-build --project \"{project}\" -c Release -- {options}", out string output, echo: false, fpsCap: 0);
            wall.Stop();
            if (code != 0)
            {
                Console.Error.WriteLine(output);
                Console.Error.WriteLine($"The desktop program exited with code {code}.");
                return 1;
            }
            var inv = CultureInfo.InvariantCulture;
            var summary = Summary().Match(output);
            if (summary.Success)
                Console.WriteLine(string.Format(inv, "fps_mean={0}", summary.Groups["fps"].Value));
            foreach (Match m in Reported().Matches(output)) Console.WriteLine(m.Value);
            if (!perFrame)
                Console.WriteLine("frame_ms_p99=unavailable (the desktop program has no per-frame report; fps_mean stands in for the median)");
            Console.WriteLine(string.Format(inv, "frames={0} wall_seconds={1:F1}", frames, wall.Elapsed.TotalSeconds));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"(?<frames>\d+) frames in (?<s>[\d.]+) s: (?<fps>[\d.]+) fps")]
    private static partial Regex Summary();

    [GeneratedRegex(@"^(fps_median|frame_ms_median|frame_ms_p99|fps_p1)=\S+", RegexOptions.Multiline)]
    private static partial Regex Reported();

    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GulpCity.slnx"))) return d.FullName;
        return null;
    }

    static int Dotnet(string root, string arguments, out string output, bool echo, int? fpsCap = null)
    {
        var start = new ProcessStartInfo("dotnet", arguments)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (fpsCap is int cap) start.Environment["GULP_CITY_FPS"] = cap.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = text + err.Result;
        if (echo) Console.Write(output);
        return p.ExitCode;
    }
}
