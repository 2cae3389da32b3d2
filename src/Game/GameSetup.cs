using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Game;

/// <summary>What a host needs from the game, as one registration: its scenes, in build order, the game's set-up of each engine, and the reset of its process-wide state.</summary>
public static class GameSetup
{
    /// <param name="city">the match's city: its own when null, a smaller one (<see cref="Cities.CityPlan.Corner"/>) for tests</param>
    public static SceneRegistry Registry(Cities.CityPlan? city = null) => new SceneRegistry()
        .OnReset(ResetState)
        .OnEngineStart(Attach)
        .Add(Scenes.MainMenuScene.Name, Scenes.MainMenuScene.Build)
        .Add(Scenes.Level1Scene.Name, city is null ? Scenes.Level1Scene.Build : e => Scenes.Level1Scene.Build(e, city));

    /// <summary>
    /// Once per engine, before its first scene: the static operations find their engine here, whatever scene loads,
    /// money and scores are saved in the frame that changes them, and the leaderboards know the player by the name
    /// the menu stores.
    /// </summary>
    public static void Attach(Engine engine)
    {
        GameContext.Engine = engine;
        engine.Settings.SavesAtOnce = StoredKeys.IsSavedAtOnce;
        Settings.PlayerOptions.Attach(engine);
        if (engine.Services.GamesServices is IGamesClient games)
            games.PlayerNameSource = () => engine.Settings.GetString(StoredKeys.PlayerName);
    }

    public static void ResetState() => ProcessState.Reset();
}
