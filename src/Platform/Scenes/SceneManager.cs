using GulpCity.Platform.Core;

namespace GulpCity.Platform.Scenes;

public sealed class SceneManager
{
    readonly Engine engine;
    int requested = -1;

    internal SceneManager(Engine engine, SceneRegistry registry) { this.engine = engine; Registry = registry; }

    public SceneRegistry Registry { get; }
    /// <summary>The scene currently loaded ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Increases with every load; objects remember the load that made them.</summary>
    public int Generation { get; private set; }
    public bool LoadPending => requested >= 0;

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        int i = Registry.IndexOf(name);
        if (i < 0) { engine.Log.Error($"Scene '{name}' is not in the build."); return; }
        requested = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Registry.Count) { engine.Log.Error($"No scene at build index {buildIndex}."); return; }
        requested = buildIndex;
    }

    /// <summary>A scene's build offers a point of its own: what the registration extends there runs now.</summary>
    public void Extend(string point) => Registry.RunExtensions(point, engine);

    /// <summary>Keeps an object (a root, with its children) alive across scene loads.</summary>
    public void KeepAlive(SceneObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        root.KeepAlive = true;
    }

    internal void LoadNow(int index)
    {
        engine.ClearSceneObjects();
        Generation++;
        ActiveSceneIndex = index;
        ActiveSceneName = Registry.NameAt(index);
        engine.BuildScene(e => Registry.Build(index, e));
        engine.Log.Info($"Scene '{ActiveSceneName}' loaded.");
    }

    internal bool TakeRequest(out int index)
    {
        index = requested;
        requested = -1;
        return index >= 0;
    }
}
