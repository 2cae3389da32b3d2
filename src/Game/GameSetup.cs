using GulpCity.Game.Autoplay;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;

namespace GulpCity.Game;

/// <summary>What a host needs from the game: its scenes, in build order, the game's set-up of each engine, and a reset of its process-wide state.</summary>
public static class GameSetup
{
    /// <param name="bot">how the bot plays the matches, when the host runs one</param>
    public static SceneRegistry Registry(AutoplayStyle bot = AutoplayStyle.Expert) => new SceneRegistry()
        .OnEngineStart(Attach)
        .Add("MainMenu", Scenes.MainMenuScene.Build)
        .Add("Level1", engine => Scenes.Level1Scene.Build(engine, bot));

    /// <summary>
    /// Once per engine, before its first scene: the static operations find their engine here, whatever scene loads,
    /// and money and scores are saved in the frame that changes them.
    /// </summary>
    public static void Attach(Engine engine)
    {
        GameContext.Engine = engine;
        engine.Settings.SavesAtOnce = StoredKeys.IsSavedAtOnce;
        Settings.PlayerOptions.Attach(engine);
    }

    public static void ResetState() => ProcessState.Reset();
}
