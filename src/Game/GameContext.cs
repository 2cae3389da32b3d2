using GulpCity.Platform.Core;

namespace GulpCity.Game;

/// <summary>The engine the game runs in, for the few static operations that have no behaviour of their own.</summary>
public static class GameContext
{
    public static Engine? Engine;
}
