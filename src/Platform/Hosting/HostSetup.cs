using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Hosting;

/// <summary>
/// The one start-up both hosts share: the data folder checked and locked, the process-wide state reset, then the log,
/// the local provider stand-ins and the engine over that folder.
/// </summary>
public static class HostSetup
{
    /// <summary>Creates (if needed) and locks the data folder.</summary>
    /// <exception cref="DataFolderException">The path is a file, cannot be created, or another copy of the game holds it.</exception>
    public static DataFolder OpenDataFolder(string path) => DataFolder.Open(path);

    /// <summary>Starts a game on an open data folder, which the engine then owns (also when this throws).</summary>
    public static StartedGame Start(DataFolder folder, StartOptions options, SceneRegistry game, IAudio? audio = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        Log? log = null;
        LocalServices? services = null;
        try
        {
            ResetProcessState(game.ResetState);
            log = new Log(folder.LogPath, options.EchoLog) { FileKeepsDebug = options.DebugLog };
            string given = options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (options.DrawSeed)
            {
                options = options with { Seed = DrawSeed(), DrawSeed = false };
                string drawn = options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
                log.Info($"Seed {drawn} (drawn at start; --seed {drawn} plays this run again).");
            }
            else log.Info($"Seed {given}.");
            services = new LocalServices(folder.Path, log, options.Reachability, time, seed: options.Seed, gamesServer: options.GamesServer);
            var engine = new Engine(options, game, folder, services, log, audio, time);
            return new StartedGame(engine, services);
        }
        catch
        {
            services?.Dispose();
            log?.Dispose();
            folder.Dispose();
            throw;
        }
    }

    /// <summary>A seed for a run that was given none: every launch a new match.</summary>
    public static int DrawSeed() => Random.Shared.Next(1, int.MaxValue);

    /// <summary>
    /// Statics outlive a game by design; a new game in the same process starts from fresh ones: the game's (through
    /// its own list) and the engine's (the joystick's shared values).
    /// </summary>
    public static void ResetProcessState(Action? resetGame)
    {
        resetGame?.Invoke();
        Joystick.ResetStatics();
    }
}
