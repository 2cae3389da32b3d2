/*
 * Turns the command line into an immutable options record, or into a one-line error. Parse walks
 * the arguments once from left to right, collecting the settings the engine takes in one record
 * and the window's own in another, and joins the two only at the end. The first mistake ends the
 * walk, and a setting given twice keeps its last value. The defaults, the data folder among them,
 * are in place before an argument is read, and ToString condenses the outcome to one line.
 */
using System.Globalization;
using GulpCity.Autoplay;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Hosting;

/// <summary>The command line of the desktop program.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Inclusive limit for each side on its own: 16384x16384 passes, 16385x1 does not.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// How the game starts, as the engine and both hosts take it: the data folder (the default one, see
    /// <see cref="DefaultDataDirectory(string?, string)"/>, unless given), seed, network, window size, first scene.
    /// </summary>
    public StartOptions Start { get; init; } = new() { DataDirectory = DefaultDataDirectory(), EchoLog = true, DrawSeed = true };
    public bool Fullscreen { get; init; }
    /// <summary>Whether --size was given: then the stored window size waits for the player to change it.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// Null without --frames, else at least 1, since Parse refuses 0.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The bot is registered onto the game and plays it.</summary>
    public bool Autoplay { get; init; }
    /// <summary>How the bot plays when <see cref="Autoplay"/> is on.</summary>
    public AutoplayStyle Bot { get; init; }
    public bool ReportFps { get; init; }
    /// <summary>
    /// Setting this does not end the parse: a mistake later on the line still gives an error
    /// instead of options.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option or a changed default has to be
    /// written here too.
    /// </summary>
    public const string Usage = """
        Usage: GulpCity [options]
          --data-dir DIR      where the game keeps its files (default $XDG_DATA_HOME/gulp-city,
                              or ~/.local/share/gulp-city)
          --offline           behave as if there were no network
          --seed N            seed of the game's random draws (default: drawn at start and
                              logged, so every launch is a new match and any one can be replayed)
          --size WxH          window size in pixels (default 1280x720)
          --fullscreen        start in fullscreen (F11 toggles)
          --scene NAME        start in another scene
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG
          --autoplay [casual] a bot steers the ball: by default one that plays well, or with
                              casual one that plays like a new player
          --report-fps        print frame-time figures when the program ends
          --leaderboard-url URL  the games server of the global leaderboard (http:// only to this
                              computer, else https://); without it the build's own, or a local board
          --log-level LEVEL   info (default: the log file keeps information, warnings and errors)
                              or debug (every line)
          --help              show this text
        Environment: GULP_CITY_FONT=PATH uses another TrueType font for the interface;
                     GULP_CITY_FPS=N caps the frame rate at N (default 60, 0 for no cap).
        """;

    /// <summary>Reads the arguments; on a mistake the result carries a one-line message instead of options.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // A working copy: each "with" makes a new record, so changes to it reach the result only
        // through the join at the end of the method.
        var start = o.Start;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only: "--data-dir=/a=b" gives the value "/a=b". With eq at
            // 2, as in "--=x", there is no name to cut out, so the word stays whole and is refused
            // as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Each option whose case below reads the value must be listed here; otherwise its
            // value stays null and the word after it is read as an argument of its own.
            bool takesValue = name is "--data-dir" or "--seed" or "--size" or "--scene" or "--frames" or "--screenshot" or "--log-level" or "--leaderboard-url";
            // This also refuses "--autoplay=casual": the bot's style has to be a separate word.
            if (!takesValue && inline is not null) return Fail($"{name} takes no value");
            string? value = null;
            if (takesValue)
            {
                // Stepping i here consumes the next word, so the loop does not read it again as an
                // argument.
                value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                // A separate word starting with "--" counts as the next option, so "--scene
                // --offline" is a missing value. A single dash passes, which lets "--seed -5"
                // work, and the inline form may hold anything but nothing.
                if (string.IsNullOrEmpty(value) || (inline is null && value.StartsWith("--", StringComparison.Ordinal)))
                    return Fail($"{name} needs a value");
            }

            switch (name)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--offline": start = start with { Reachability = NetworkReachability.NotReachable }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--autoplay":
                    // Only the exact words casual and expert are consumed below. Any other word is
                    // left for the next round, so "--autoplay fast" fails there as an unexpected
                    // argument.
                    o = o with { Autoplay = true };
                    // An optional style: the next word, unless it is another option.
                    if (i + 1 < args.Count && args[i + 1] is "casual" or "expert")
                        o = o with { Bot = args[++i] == "casual" ? AutoplayStyle.Casual : AutoplayStyle.Expert };
                    break;
                case "--report-fps": o = o with { ReportFps = true }; break;
                case "--data-dir": start = start with { DataDirectory = value! }; break;
                case "--scene": start = start with { StartScene = value }; break;
                case "--log-level":
                    if (value is not ("info" or "debug")) return Fail($"--log-level is info or debug, not '{value}'");
                    start = start with { DebugLog = value == "debug" };
                    break;
                case "--seed":
                    // A sign is allowed but no spaces or separators, and the number must fit an
                    // int: -5 passes, 2147483648 fails.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed expects a whole number, not '{value}'");
                    // The two go together: while DrawSeed is true, ToString reports the seed as
                    // drawn, whatever Seed holds.
                    start = start with { Seed = seed, DrawSeed = false };
                    break;
                case "--frames":
                    // Digits only, so "+5" and "-1" already fail to parse; 0 parses and is caught
                    // by the range check.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames expects a positive whole number, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--size":
                    if (!TryParseSize(value!, out int w, out int h))
                        return Fail($"--size expects WIDTHxHEIGHT with each side from 1 to {MaxWindowSide}, not '{value}'");
                    start = start with { ScreenWidth = w, ScreenHeight = h };
                    o = o with { SizeGiven = true };
                    break;
                case "--leaderboard-url":
                    if (!RemoteGamesOptions.TryParse(value, out var server, out string why)) return Fail($"--leaderboard-url: {why}");
                    start = start with { GamesServer = server };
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
        // On success the error is null; Fail returns the reverse, so one of the two is set.
        return new ParseResult(o with { Start = start }, null);
    }

    static ParseResult Fail(string message) => new(null, message);

    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // For "800x600" x is 3, giving 800 and 600. No separator (-1) or no width (0) fails here,
        // and "800x600x2" fails because "600x2" is not all digits. After a failure the out values
        // may be half filled, as "800x" leaves width at 800, so use them only on true.
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }

    /// <summary>$XDG_DATA_HOME/gulp-city when that is an absolute path (the XDG rule), else ~/.local/share/gulp-city.</summary>
    public static string DefaultDataDirectory(string? xdgDataHome, string home)
    {
        // A relative value such as "data" is ignored, so the folder does not depend on where the
        // program was started.
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "gulp-city");
    }

    /// <summary>The default data folder of this user.</summary>
    public static string DefaultDataDirectory() => DefaultDataDirectory(
        System.Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Replaces the record's generated text. Optional parts appear only when set, and the
    /// leaderboard address is cut after its path, which leaves out any query.
    /// </summary>
    public override string ToString() =>
        $"size {Start.ScreenWidth}x{Start.ScreenHeight}{(Fullscreen ? " fullscreen" : "")}, seed {(Start.DrawSeed ? "drawn" : Start.Seed.ToString(CultureInfo.InvariantCulture))}, scene {Start.StartScene ?? "(first)"}"
        + $"{(Start.Reachability == NetworkReachability.NotReachable ? ", offline" : "")}{(Autoplay ? Bot == AutoplayStyle.Casual ? ", autoplay casual" : ", autoplay" : "")}"
        + $"{(Start.DebugLog ? ", log level debug" : "")}{(Frames is { } f ? $", {f} frames" : "")}{(Screenshot is { } s ? $", screenshot {s}" : "")}"
        + $"{(Start.GamesServer is { } g ? $", leaderboard {g.Server.GetLeftPart(UriPartial.Path)}" : "")}";
}

/// <summary>
/// Check Error before using Options: from Parse, Options is null exactly when Error is not.
/// </summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error);
