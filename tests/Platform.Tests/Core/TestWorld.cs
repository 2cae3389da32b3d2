/*
 * Runs a real engine on a fresh temporary folder so that a test can advance it frame by frame, and
 * records the order in which a behaviour's hooks arrive. The constructor loads the initial scene,
 * so objects can be made and frames stepped at once; disposal closes the engine before its folder
 * is deleted. Recorders given one list as Journal write a single order across objects, told apart
 * by Id.
 */
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Scenes;

namespace GulpCity.Platform.Tests.Core;

/// <summary>A tiny engine on a temporary data folder, stepped at 1/60 s.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "gc-core-" + Guid.NewGuid().ToString("N"));
    public readonly Engine Engine;

    public TestWorld(Action<Engine>? build = null, SceneRegistry? scenes = null)
    {
        // A given registry replaces build, which is then ignored.
        Engine = new Engine(new StartOptions { DataDirectory = Dir }, scenes ?? new SceneRegistry().Add("test", build ?? (_ => { })));
        Engine.LoadInitialScene();
    }

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) Engine.Step(1.0 / 60.0); }
    /// <summary>
    /// Rounds to whole frames: 0.5 s is 30 steps.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Id = "r";
    void Note(string s) => Journal.Add($"{Id}.{s}");
    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnActivated() => Note("on");
    protected override void OnDeactivated() => Note("off");
    protected override void OnFrame() => Note("frame");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnRemoved() => Note("removed");
}
