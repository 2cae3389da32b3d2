using GulpCity.Autoplay;
using GulpCity.Game.Cities;
using GulpCity.Game;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Support;

/// <summary>
/// A headless game on a temporary data folder with a fixed seed, stepped at 1/60 s.
/// Use <see cref="StartScene"/> for the real scenes, or <see cref="StartCustom"/> to build a small fixture by hand.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public readonly string Dir;
    readonly bool ownsDir;

    GameFixture(string? dir = null)
    {
        ownsDir = dir is null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "gc-game-" + Guid.NewGuid().ToString("N"));
    }

    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>The two-by-two city of the map's south-west corner: a match whose test needs no whole city starts in a fraction of the time.</summary>
    public static readonly CityPlan SmallCity = CityPlan.Corner(2);
    public Engine Engine => Host.Engine;

    public static GameFixture StartScene(string scene = "Level1", int seed = 1, NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork, Action<string>? seedData = null, bool autoplay = false, string? dataDir = null, TimeProvider? time = null,
        CityPlan? city = null)
    {
        var f = new GameFixture(dataDir);
        seedData?.Invoke(f.Dir);
        var game = GameSetup.Registry(city);
        f.Host = HeadlessHost.Start(new StartOptions { DataDirectory = f.Dir, Seed = seed, StartScene = scene, Reachability = reach },
            autoplay ? AutoplaySetup.Register(game) : game, time);
        return f;
    }

    /// <summary>A one-scene game whose scene is built by <paramref name="build"/>.</summary>
    public static GameFixture StartCustom(Action<Engine> build, int seed = 1, NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork, TimeProvider? time = null)
    {
        var f = new GameFixture();
        f.Host = HeadlessHost.Start(new StartOptions { DataDirectory = f.Dir, Seed = seed, Reachability = reach },
            new SceneRegistry().OnReset(GameSetup.ResetState).OnEngineStart(GameSetup.Attach).Add("Test", build).Add("MainMenu", _ => { }), time);
        return f;
    }

    public void Run(double seconds) => Host.Run(seconds);
    public void Frames(int n = 1) => Host.Step(n);
    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);
    public void Press(string operation) => Host.Press(operation);
    public void PressAndRun(string operation, double seconds = 0.1) { Host.Press(operation); Host.Run(seconds); }

    public IEnumerable<GulpCity.Platform.Diagnostics.LogEntry> Errors =>
        Engine.Log.Entries.Where(e => e.Level == GulpCity.Platform.Diagnostics.LogLevel.Error);

    public void Dispose()
    {
        Host?.Dispose();
        if (!ownsDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class StandInAccess
{
    /// <summary>The local stand-ins the headless host gave this engine, for a test to steer (fill, sign-in, reachability).</summary>
    public static LocalServices StandIns(this Engine engine) =>
        engine.Services as LocalServices ?? throw new InvalidOperationException("this engine runs without the local stand-ins");
}
