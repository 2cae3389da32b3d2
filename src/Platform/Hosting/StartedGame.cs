using GulpCity.Platform.Core;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Hosting;

/// <summary>A started game: the engine, and the local stand-ins it runs with (for the host's own drawing and steering).</summary>
public readonly record struct StartedGame(Engine Engine, LocalServices Services);
