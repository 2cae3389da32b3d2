using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Core;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- scenes

    internal void BuildScene(Action<Engine> build)
    {
        int firstNew = objects.Count;
        building++;
        try { build(this); }
        catch (Exception e) { Log.Error($"Scene build failed: {e}"); }
        finally { building--; }
        // Creation hooks run once the whole scene exists, so references the scene wires are in place.
        for (int i = firstNew; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsRemoved && !o.Created && o.ActiveInHierarchy) RunCreation(o);
        }
    }

    internal void ClearSceneObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var o in objects)
            if (!o.IsRemoved && o.Parent is null && !o.KeepAlive) roots.Add(o);
        foreach (var r in roots) RemoveNow(r);
        delayedRemovals.RemoveAll(d => d.Obj.IsRemoved);
        CompactLists();
        physicsAccumulator = 0;
    }

    /// <summary>Loads the first scene (or a named one) right away; hosts call this once at start.</summary>
    public void LoadInitialScene(string? name = null)
    {
        int index = name is null ? 0 : Scenes.Registry.IndexOf(name);
        if (index < 0)
        {
            Log.Warning($"Unknown scene '{name}'; starting with '{Scenes.Registry.NameAt(0)}'.");
            index = 0;
        }
        Scenes.LoadNow(index);
    }
}
