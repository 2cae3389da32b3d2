using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Hosting;

public sealed class HostOptions
{
    public required string DataDirectory { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Seconds per frame; every frame advances exactly this much.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The scene to start with; the registry's first scene when null.</summary>
    public string? StartScene { get; init; }
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;
    public required SceneRegistry Scenes { get; init; }
    /// <summary>Runs before the engine starts: the game resets its process-wide state here.</summary>
    public Action? ResetState { get; init; }
    public bool Autoplay { get; init; }
    public bool EchoLog { get; init; }
}
