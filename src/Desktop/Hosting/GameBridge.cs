using GulpCity.Autoplay;
using GulpCity.Desktop.Interface;
using GulpCity.Game;
using GulpCity.Game.Match;
using GulpCity.Game.Scenes;
using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// The game's registration as the window runs it (the engine sandbox rides along as "Sandbox", the bot when asked
/// for); the provider stand-ins show their overlays through here.
/// </summary>
static class GameBridge
{
    public static SceneRegistry Game(DesktopOptions options)
    {
        var game = GameSetup.Registry().Add("Sandbox", SandboxScene.Build);
        return options.Autoplay ? AutoplaySetup.Register(game, options.Bot) : game;
    }

    public static void ApplyStoredDisplay(Engine engine, bool sizeGiven, bool fullscreenGiven, bool capGiven)
    {
        if (GulpCity.Game.Settings.PlayerOptions.Current is not { } options) return;
        int cap = engine.Display.FrameCap;
        options.ApplyDisplay(sizeGiven, fullscreenGiven);
        if (capGiven) engine.Display.FrameCap = cap;
    }

    /// <summary>F11: the same switch as the settings screen's, so the stored choice follows.</summary>
    public static void ToggleFullscreen(Engine engine)
    {
        if (GulpCity.Game.Settings.PlayerOptions.Current is { } options) options.SetFullscreen(!engine.Display.Fullscreen);
        else engine.Display.Fullscreen = !engine.Display.Fullscreen;
    }

    public static IOverlaySource Overlays(Engine engine, LocalServices services) => new ServicesOverlays(services, engine.Notice);

    /// <summary>The scene the game opens in.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>Benchmark round trips: into a match as the menu's play button goes.</summary>
    public static void Play(Engine engine) => engine.Scenes.LoadScene("Level1");

    /// <summary>Benchmark round trips: the match's clock runs out now, so it ends as it does at full time.</summary>
    public static void RunOutTheClock()
    {
        if (GamePlayScript.instance is { IsRemoved: false } match && match.Player.Get<GulpCity.Game.Balls.Ball>() is { } ball) ball.totalTime = 0.001f;
    }

    /// <summary>Benchmark round trips: home from the results, as their home button goes.</summary>
    public static void Home() => GamePlayScript.instance?.HomeClicked();

    /// <summary>Where the match stands, for the benchmark's probe.</summary>
    public static MatchMoment Match()
    {
        if (GamePlayScript.instance is not { IsRemoved: false }) return MatchMoment.None;
        if (!GamePlayScript.isGameStart) return MatchMoment.Countdown;
        return GamePlayScript.isGameComplete ? MatchMoment.Over : MatchMoment.Playing;
    }
}

/// <summary>A match's course as the host sees it: no match, its countdown, play, and over (the results).</summary>
enum MatchMoment { None, Countdown, Playing, Over }
