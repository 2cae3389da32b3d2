using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;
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
    public static StartedGame Start(DataFolder folder, HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(settings);
        Log? log = null;
        LocalServices? services = null;
        try
        {
            ResetProcessState(settings.ResetState);
            log = new Log(folder.LogPath, settings.EchoLog);
            services = new LocalServices(folder.Path, log, settings.Reachability, seed: settings.Seed);
            var engine = new Engine(new EngineConfig
            {
                DataDirectory = folder.Path,
                Folder = folder,
                Log = log,
                Services = services,
                Seed = settings.Seed,
                Scenes = settings.Scenes,
                ScreenWidth = settings.ScreenWidth,
                ScreenHeight = settings.ScreenHeight,
                Audio = settings.Audio,
                EchoLog = settings.EchoLog,
                Autoplay = settings.Autoplay,
            });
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
