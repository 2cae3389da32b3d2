using GulpCity.Platform.Core;

namespace GulpCity.Game.Scenes;

public static class Level1Scene
{
    public static void Build(Engine engine)
    {
        GameContext.Engine = engine;
    }
}
