using GulpCity.Platform.Core;

namespace GulpCity.Platform.Scenes;

/// <summary>
/// The game as a host sees it: named scenes with build indices, built in code; the game's set-up of each engine; the
/// reset of its process-wide state; and extensions that other projects register onto a scene (the demo bot).
/// </summary>
public sealed class SceneRegistry
{
    readonly List<(string Name, Action<Engine> Build)> scenes = new();
    readonly List<Action<Engine>> onEngineStart = new();
    readonly List<Action> onReset = new();
    readonly List<(string Point, Action<Engine> Extend)> extensions = new();

    /// <summary>Runs once when an engine starts with these scenes, before the first one loads: the game's own set-up.</summary>
    public SceneRegistry OnEngineStart(Action<Engine> setUp)
    {
        ArgumentNullException.ThrowIfNull(setUp);
        onEngineStart.Add(setUp);
        return this;
    }

    internal void EngineStarted(Engine engine)
    {
        foreach (var setUp in onEngineStart) setUp(engine);
    }

    /// <summary>Runs before an engine starts with these scenes: the game resets its process-wide state (its statics) here.</summary>
    public SceneRegistry OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        onReset.Add(reset);
        return this;
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public void ResetState()
    {
        foreach (var reset in onReset) reset();
    }

    /// <summary>
    /// Runs at a point of a scene's build, inside the same load, every time it is reached: a scene's name is the point
    /// after its own build; a scene may offer points of its own mid-build (<see cref="SceneManager.Extend"/>), so what
    /// is added there keeps its place among the scene's own objects and hooks.
    /// </summary>
    public SceneRegistry Extend(string point, Action<Engine> extend)
    {
        ArgumentNullException.ThrowIfNull(extend);
        extensions.Add((point, extend));
        return this;
    }

    internal void RunExtensions(string point, Engine engine)
    {
        foreach (var (at, extend) in extensions)
            if (at == point) extend(engine);
    }

    public SceneRegistry Add(string name, Action<Engine> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene {name} is already registered.");
        scenes.Add((name, build));
        return this;
    }

    public int Count => scenes.Count;
    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);
    public string NameAt(int index) => scenes[index].Name;
    internal void Build(int index, Engine engine)
    {
        var (name, build) = scenes[index];
        build(engine);
        RunExtensions(name, engine);
    }
}
