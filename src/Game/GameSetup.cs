using GulpCity.Game.Autoplay;
using GulpCity.Platform.Scenes;

namespace GulpCity.Game;

/// <summary>What a host needs from the game: its scenes, in build order, and a reset of its process-wide state.</summary>
public static class GameSetup
{
    /// <param name="bot">how the bot plays the matches, when the host runs one</param>
    public static SceneRegistry Registry(AutoplayStyle bot = AutoplayStyle.Expert) => new SceneRegistry()
        .Add("MainMenu", Scenes.MainMenuScene.Build)
        .Add("Level1", engine => Scenes.Level1Scene.Build(engine, bot));

    public static void ResetState() => ProcessState.Reset();
}
