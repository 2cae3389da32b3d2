using System.Globalization;

namespace GulpCity.Desktop.Hosting;

/// <summary>The command line of the desktop program.</summary>
public sealed record DesktopOptions
{
    public const int MaxWindowSide = 16384;

    /// <summary>Null: the default data folder (<see cref="DefaultDataDirectory"/>).</summary>
    public string? DataDirectory { get; init; }
    public bool Offline { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>How the bot plays when <see cref="Autoplay"/> is on.</summary>
    public GulpCity.Game.Autoplay.AutoplayStyle Bot { get; init; }
    public bool ReportFps { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: GulpCity [options]
          --data-dir DIR      where the game keeps its files (default $XDG_DATA_HOME/gulp-city,
                              or ~/.local/share/gulp-city)
          --offline           behave as if there were no network
          --seed N            seed of the game's random draws
          --size WxH          window size in pixels (default 1280x720)
          --fullscreen        start in fullscreen (F11 toggles)
          --scene NAME        start in another scene
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG
          --autoplay [casual] a bot steers the ball: by default one that plays well, or with
                              casual one that plays like a new player
          --report-fps        print frame-time figures when the program ends
          --help              show this text
        Environment: GULP_CITY_FONT=PATH uses another TrueType font for the interface;
                     GULP_CITY_FPS=N caps the frame rate at N (default 60, 0 for no cap).
        """;

    /// <summary>Reads the arguments; on a mistake the result carries a one-line message instead of options.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            bool takesValue = name is "--data-dir" or "--seed" or "--size" or "--scene" or "--frames" or "--screenshot";
            if (!takesValue && inline is not null) return Fail($"{name} takes no value");
            string? value = null;
            if (takesValue)
            {
                value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                if (string.IsNullOrEmpty(value) || (inline is null && value.StartsWith("--", StringComparison.Ordinal)))
                    return Fail($"{name} needs a value");
            }

            switch (name)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    // An optional style: the next word, unless it is another option.
                    if (i + 1 < args.Count && args[i + 1] is "casual" or "expert")
                        o = o with { Bot = args[++i] == "casual" ? GulpCity.Game.Autoplay.AutoplayStyle.Casual : GulpCity.Game.Autoplay.AutoplayStyle.Expert };
                    break;
                case "--report-fps": o = o with { ReportFps = true }; break;
                case "--data-dir": o = o with { DataDirectory = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed expects a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames expects a positive whole number, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--size":
                    if (!TryParseSize(value!, out int w, out int h))
                        return Fail($"--size expects WIDTHxHEIGHT with each side from 1 to {MaxWindowSide}, not '{value}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    if (!value!.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot writes a PNG: give a path ending in .png, not '{value}'");
                    o = o with { Screenshot = value };
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        return new ParseResult(o, null);
    }

    static ParseResult Fail(string message) => new(null, message);

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }

    /// <summary>$XDG_DATA_HOME/gulp-city when that is an absolute path (the XDG rule), else ~/.local/share/gulp-city.</summary>
    public static string DefaultDataDirectory(string? xdgDataHome, string home)
    {
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "gulp-city");
    }

    public string ResolveDataDirectory() => DataDirectory ?? DefaultDataDirectory(
        System.Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile));

    public override string ToString() =>
        $"size {Width}x{Height}{(Fullscreen ? " fullscreen" : "")}, seed {Seed}, scene {Scene ?? "(first)"}"
        + $"{(Offline ? ", offline" : "")}{(Autoplay ? Bot == GulpCity.Game.Autoplay.AutoplayStyle.Casual ? ", autoplay casual" : ", autoplay" : "")}"
        + $"{(Frames is { } f ? $", {f} frames" : "")}{(Screenshot is { } s ? $", screenshot {s}" : "")}";
}

public readonly record struct ParseResult(DesktopOptions? Options, string? Error);
