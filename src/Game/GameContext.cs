using GulpCity.Platform.Core;

namespace GulpCity.Game;

/// <summary>
/// The engine the game runs in, for the few static operations that have no behaviour of their own. Set once per engine
/// by <see cref="GameSetup.Attach"/>, before any scene loads.
/// </summary>
public static class GameContext
{
    public static Engine? Engine;
}
