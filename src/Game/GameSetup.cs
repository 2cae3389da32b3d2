using GulpCity.Platform.Scenes;

namespace GulpCity.Game;

/// <summary>What a host needs from the game: its scenes, in build order, and a reset of its process-wide state.</summary>
public static class GameSetup
{
    public static SceneRegistry Registry() => new SceneRegistry()
        .Add("MainMenu", Scenes.MainMenuScene.Build)
        .Add("Level1", Scenes.Level1Scene.Build);

    public static void ResetState() => ProcessState.Reset();
}
