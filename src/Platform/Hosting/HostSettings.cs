using GulpCity.Platform.Audio;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Hosting;

/// <summary>What a host asks of the start of a game; the desktop and the headless host fill it from their own options.</summary>
public sealed class HostSettings
{
    public required SceneRegistry Scenes { get; init; }
    /// <summary>The game's reset of its process-wide state (its statics), run before the engine starts.</summary>
    public Action? ResetState { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The network as the device reports it: the one source of reachability for every provider.</summary>
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudio? Audio { get; init; }
    public bool EchoLog { get; init; } = true;
    public bool Autoplay { get; init; }
}
