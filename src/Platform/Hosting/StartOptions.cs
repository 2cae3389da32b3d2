using GulpCity.Platform.Services;

namespace GulpCity.Platform.Hosting;

/// <summary>
/// How a game starts, whichever host runs it: the headless host, the desktop window, the tests and the benchmarks all
/// take this one record, with the game's registration (<see cref="Scenes.SceneRegistry"/>) beside it.
/// </summary>
public sealed record StartOptions
{
    /// <summary>The data folder; the host opens and locks it.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>Seed of the game's random draws and of the provider stand-ins'.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>A seed is drawn at start in place of <see cref="Seed"/>, and logged so the run can be played again.</summary>
    public bool DrawSeed { get; init; }
    /// <summary>Debug lines go to the log file too; otherwise it keeps information and above.</summary>
    public bool DebugLog { get; init; }
    /// <summary>The network as the device reports it: the one source of reachability for every provider.</summary>
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;
    /// <summary>The screen in pixels at the start; a window host updates the engine's screen as the window changes.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The scene to start with; the registration's first scene when null.</summary>
    public string? StartScene { get; init; }
    /// <summary>Log lines go to the console as well as to the log file.</summary>
    public bool EchoLog { get; init; }
    /// <summary>The games server the leaderboards live on; the local stand-in when null.</summary>
    public RemoteGamesOptions? GamesServer { get; init; }
}
