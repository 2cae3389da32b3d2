using GulpCity.Platform.Core;

namespace GulpCity.Game.Scenes;

public static class MainMenuScene
{
    public static void Build(Engine engine)
    {
        GameContext.Engine = engine;
    }
}
