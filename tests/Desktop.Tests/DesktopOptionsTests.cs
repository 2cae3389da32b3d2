/*
 * Checks how the command line becomes a DesktopOptions, and what follows from it: the games server
 * chosen and the folder that holds the data. Parse returns a pair, options or an error message,
 * and the tests read both sides: a good line has a null error, a refused one has null options.
 * Most cases are table rows, so a new option or rule usually needs a row here as well as a change
 * in the parser.
 */
using GulpCity.Desktop.Hosting;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Parse_GivesDefaults_WhenNoArguments()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        // The two are separate instances, so this relies on DesktopOptions comparing by value, its
        // Start included. A default set in only one of the two places shows up here.
        Assert.Equal(new DesktopOptions(), o);
        Assert.Equal((1280, 720), (o!.Start.ScreenWidth, o.Start.ScreenHeight));
        Assert.Null(o.Frames);
        Assert.Equal(DesktopOptions.DefaultDataDirectory(), o.Start.DataDirectory);
        Assert.Equal((NetworkReachability.ViaLocalAreaNetwork, 1, null), (o.Start.Reachability, o.Start.Seed, o.Start.StartScene));
        // No seed given: the start draws one, so every launch is a new match.
        Assert.True(o.Start.DrawSeed);
        Assert.False(o.Start.DebugLog);
    }

    [Theory]
    [InlineData("info", false)]
    [InlineData("debug", true)]
    public void Parse_ReadsTheLogLevel(string level, bool debug) =>
        Assert.Equal(debug, DesktopOptions.Parse(["--log-level", level]).Options!.Start.DebugLog);

    [Fact]
    public void Parse_ReadsEveryOption_InBothSpellings()
    {
        // The list mixes "--name value" with "--name=value". It also holds values that are easy to
        // misread: a folder with a space, a seed that starts with a dash, and a PNG ending in
        // capitals.
        string[] args =
        [
            "--data-dir", "/tmp/gc data", "--offline", "--seed", "-42", "--size=800x600", "--fullscreen",
            "--scene", "Level1", "--frames=300", "--screenshot", "out/shot.PNG", "--autoplay",
        ];
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(error);
        // The whole object is compared, so side effects count too: SizeGiven is set because --size
        // was present, and EchoLog is expected true although no argument names it.
        Assert.Equal(new DesktopOptions
        {
            Start = new StartOptions
            {
                DataDirectory = "/tmp/gc data", Reachability = NetworkReachability.NotReachable, Seed = -42,
                ScreenWidth = 800, ScreenHeight = 600, StartScene = "Level1", EchoLog = true,
            },
            Fullscreen = true, SizeGiven = true, Frames = 300, Screenshot = "out/shot.PNG", Autoplay = true,
        }, o);
    }

    [Theory]
    // The bot's style is an optional word after --autoplay; anything else there is read on its own.
    [InlineData(GulpCity.Autoplay.AutoplayStyle.Casual, null, "--autoplay", "casual")]
    [InlineData(GulpCity.Autoplay.AutoplayStyle.Expert, null, "--autoplay", "expert")]
    [InlineData(GulpCity.Autoplay.AutoplayStyle.Expert, "Level1", "--autoplay", "--scene", "Level1")]
    public void Parse_ReadsTheBotsStyle_AfterAutoplay(GulpCity.Autoplay.AutoplayStyle style, string? scene, params string[] args)
    {
        // In the last row the word after --autoplay is another option, so it must not be consumed
        // as a style: the bot stays Expert and --scene still gets its value Level1.
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(error);
        Assert.True(o!.Autoplay);
        Assert.Equal(style, o.Bot);
        Assert.Equal(scene, o.Start.StartScene);
    }

    [Theory]
    // command line, build setting, the server used (null: the local board), whether a problem is told
    [InlineData(null, null, null, false)]
    [InlineData(null, "", null, false)]
    [InlineData(null, "https://scores.example.com", "https://scores.example.com/", false)]
    [InlineData("http://127.0.0.1:5080", "https://scores.example.com", "http://127.0.0.1:5080/", false)]
    [InlineData(null, "http://scores.example.com", null, true)]
    public void TheGamesServer_IsTheCommandLines_ElseTheBuilds_ElseNone(string? option, string? built, string? used, bool problem)
    {
        // A null option means the switch is absent, not empty, because an empty value would be a
        // parsing error of its own.
        string[] args = option is null ? [] : ["--leaderboard-url", option];
        var o = DesktopOptions.Parse(args).Options!;
        var server = BuildSettings.GamesServer(o, built, out string? why);
        // AbsoluteUri writes the root path out, which is why the expected addresses end in a slash
        // that the given ones lack.
        Assert.Equal(used, server?.Server.AbsoluteUri);
        Assert.Equal(problem, why is not null);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_RecognisesHelp(string arg) => Assert.True(DesktopOptions.Parse([arg]).Options!.Help);

    /// <summary>
    /// A following option is not taken as a value, so "--frames --autoplay" lacks one, whereas
    /// "--frames -5" has a value and fails the range check instead. The seed 99999999999 is a whole
    /// number but too large to be accepted.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'Level1'", "Level1")]
    [InlineData("--size expects", "--size", "0x0")]
    [InlineData("--size expects", "--size", "abc")]
    [InlineData("--size expects", "--size", "800x")]
    [InlineData("--size expects", "--size", "x600")]
    [InlineData("--size expects", "--size", "-800x600")]
    [InlineData("--size expects", "--size", "99999x600")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--autoplay")]
    [InlineData("--frames expects", "--frames", "ten")]
    [InlineData("--frames expects", "--frames", "0")]
    [InlineData("--frames expects", "--frames", "-5")]
    [InlineData("--log-level is info or debug", "--log-level", "verbose")]
    [InlineData("--log-level needs a value", "--log-level")]
    [InlineData("--seed expects", "--seed", "1.5")]
    [InlineData("--seed expects", "--seed", "99999999999")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--offline takes no value", "--offline=yes")]
    [InlineData("--leaderboard-url needs a value", "--leaderboard-url")]
    [InlineData("--leaderboard-url: 'http://scores.example.com' is plain http to another computer", "--leaderboard-url", "http://scores.example.com")]
    [InlineData("--leaderboard-url: 'scores' is not", "--leaderboard-url=scores")]
    public void Parse_Refuses_WithAMessageNamingTheMistake(string expected, params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        // Only the start of the message is fixed, so the advice after it can be reworded without
        // touching these rows.
        Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// An unset, empty or relative first argument falls back to .local/share under the home folder.
    /// Passing both values in keeps the test independent of the machine's environment.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/gulp-city")]
    [InlineData(null, "/home/u", "/home/u/.local/share/gulp-city")]
    [InlineData("", "/home/u", "/home/u/.local/share/gulp-city")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/gulp-city")]
    public void DefaultDataDirectory_FollowsXdg_AndIgnoresRelativePaths(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DesktopOptions.DefaultDataDirectory(xdg, home));

    [Fact]
    public void DataDirOption_ReplacesTheDefaultFolder() =>
        Assert.Equal("/x/y", DesktopOptions.Parse(["--data-dir", "/x/y"]).Options!.Start.DataDirectory);
}
