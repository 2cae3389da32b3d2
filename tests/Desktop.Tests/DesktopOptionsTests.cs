using GulpCity.Desktop.Hosting;

namespace GulpCity.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Parse_GivesDefaults_WhenNoArguments()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions(), o);
        Assert.Equal((1280, 720), (o!.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.DataDirectory);
    }

    [Fact]
    public void Parse_ReadsEveryOption_InBothSpellings()
    {
        string[] args =
        [
            "--data-dir", "/tmp/gc data", "--offline", "--seed", "-42", "--size=800x600", "--fullscreen",
            "--scene", "Level1", "--frames=300", "--screenshot", "out/shot.PNG", "--autoplay",
        ];
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            DataDirectory = "/tmp/gc data", Offline = true, Seed = -42, Width = 800, Height = 600, Fullscreen = true,
            Scene = "Level1", Frames = 300, Screenshot = "out/shot.PNG", Autoplay = true,
        }, o);
    }

    [Theory]
    // The bot's style is an optional word after --autoplay; anything else there is read on its own.
    [InlineData(GulpCity.Game.Autoplay.AutoplayStyle.Casual, null, "--autoplay", "casual")]
    [InlineData(GulpCity.Game.Autoplay.AutoplayStyle.Expert, null, "--autoplay", "expert")]
    [InlineData(GulpCity.Game.Autoplay.AutoplayStyle.Expert, "Level1", "--autoplay", "--scene", "Level1")]
    public void Parse_ReadsTheBotsStyle_AfterAutoplay(GulpCity.Game.Autoplay.AutoplayStyle style, string? scene, params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(error);
        Assert.True(o!.Autoplay);
        Assert.Equal(style, o.Bot);
        Assert.Equal(scene, o.Scene);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_RecognisesHelp(string arg) => Assert.True(DesktopOptions.Parse([arg]).Options!.Help);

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
    [InlineData("--seed expects", "--seed", "1.5")]
    [InlineData("--seed expects", "--seed", "99999999999")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--offline takes no value", "--offline=yes")]
    public void Parse_Refuses_WithAMessageNamingTheMistake(string expected, params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/gulp-city")]
    [InlineData(null, "/home/u", "/home/u/.local/share/gulp-city")]
    [InlineData("", "/home/u", "/home/u/.local/share/gulp-city")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/gulp-city")]
    public void DefaultDataDirectory_FollowsXdg_AndIgnoresRelativePaths(string? xdg, string home, string expected) =>
        Assert.Equal(expected, DesktopOptions.DefaultDataDirectory(xdg, home));

    [Fact]
    public void ResolveDataDirectory_PrefersTheOption() =>
        Assert.Equal("/x/y", new DesktopOptions { DataDirectory = "/x/y" }.ResolveDataDirectory());
}
