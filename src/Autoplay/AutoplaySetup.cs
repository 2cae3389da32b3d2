using GulpCity.Game.Scenes;
using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;

namespace GulpCity.Autoplay;

/// <summary>
/// The bot as a registration onto the game, the only way it gets in: it plays through the menu and steers the
/// player's ball in the match. The game itself knows nothing of it.
/// </summary>
public static class AutoplaySetup
{
    public static SceneRegistry Register(SceneRegistry game, AutoplayStyle style = AutoplayStyle.Expert) => game
        .OnEngineStart(e => e.SuspendedFrame += SitThroughAd)
        .Extend(MainMenuScene.Name, PlayMenu)
        .Extend(Level1Scene.PlayerReady, e => PlayMatch(e, style));

    /// <summary>Puts the bot on the menu just built: it presses play.</summary>
    public static void PlayMenu(Engine engine) => Find(engine, MainMenuScene.MenuObject).AddComponent<AutoplayBot>();

    /// <summary>Puts the bot on the player's ball of the match just built.</summary>
    public static void PlayMatch(Engine engine, AutoplayStyle style = AutoplayStyle.Expert) =>
        Find(engine, Level1Scene.PlayerObject).AddComponent<AutoplayBot>().style = style;

    /// <summary>The bot's player sits through a full-screen ad to its end and closes it; the bot itself is asleep with the game.</summary>
    static void SitThroughAd(Engine engine)
    {
        if (engine.Services.FullScreenAd is { HasEnded: true, CanClose: true } ad) ad.PressClose();
    }

    static SceneObject Find(Engine engine, string name) =>
        engine.Find(name) ?? throw new InvalidOperationException($"The bot has no '{name}' to play with in this scene.");
}
