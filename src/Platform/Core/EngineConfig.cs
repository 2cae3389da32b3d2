using GulpCity.Platform.Audio;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Core;

public sealed class EngineConfig
{
    /// <summary>The data folder; the engine opens (and locks) it unless <see cref="Folder"/> is given.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The data folder already opened and locked by the host; the engine owns it from here.</summary>
    public DataFolder? Folder { get; init; }
    /// <summary>The providers; the local stand-ins over the data folder when null. The engine owns them.</summary>
    public IServices? Services { get; init; }
    /// <summary>The diagnostic log; the data folder's log file when null. The engine owns it.</summary>
    public Log? Log { get; init; }
    public int Seed { get; init; } = 1;
    public required SceneRegistry Scenes { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudio? Audio { get; init; }
    public bool EchoLog { get; init; } = true;
    /// <summary>A bot steers the player (demo, end-to-end checks, benchmarks).</summary>
    public bool Autoplay { get; init; }
}
