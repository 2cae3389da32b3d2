using GulpCity.Platform.Core;

namespace GulpCity.Game;

/// <summary>
/// The engine the game runs in, for the one class-level operation of the game's design that has neither a behaviour nor
/// an engine to hand (<see cref="Balls.WanderingAI.RandomNavSphere"/>). Everything else is passed its engine. Set once
/// per engine by <see cref="GameSetup.Attach"/>, before any scene loads.
/// </summary>
public static class GameContext
{
    public static Engine? Engine;
}
