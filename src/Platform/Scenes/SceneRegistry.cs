using GulpCity.Platform.Core;

namespace GulpCity.Platform.Scenes;

/// <summary>Named scenes with build indices, built in code.</summary>
public sealed class SceneRegistry
{
    readonly List<(string Name, Action<Engine> Build)> scenes = new();
    readonly List<Action<Engine>> onEngineStart = new();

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

    public SceneRegistry Add(string name, Action<Engine> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene {name} is already registered.");
        scenes.Add((name, build));
        return this;
    }

    public int Count => scenes.Count;
    public int IndexOf(string name) => scenes.FindIndex(s => s.Name == name);
    public string NameAt(int index) => scenes[index].Name;
    internal Action<Engine> BuilderAt(int index) => scenes[index].Build;
}
