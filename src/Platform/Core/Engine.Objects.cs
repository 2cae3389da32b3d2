using System.Numerics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Platform.Core;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneGeneration = Scenes.Generation };
        objects.Add(o);
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorld: false);
        if (building == 0) RunCreation(o);
        return o;
    }

    /// <summary>An object that is never live itself; <see cref="Copy(SceneObject, SceneObject?)"/> makes live copies.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = CreateObject(name);
        o.IsTemplate = true;
        return o;
    }

    /// <summary>Copies a template (or any object) under a parent, keeping its local placement.</summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null)
    {
        var copy = CopyHierarchy(template, parent);
        return copy;
    }

    /// <summary>Copies a template at a world position and rotation.</summary>
    public SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation)
    {
        building++;
        SceneObject copy;
        try
        {
            copy = CopyHierarchyNoHooks(template, null);
            copy.Placement.SetPositionAndRotation(position, rotation);
        }
        finally { building--; }
        if (building == 0) RunCreationTree(copy);
        return copy;
    }

    SceneObject CopyHierarchy(SceneObject template, SceneObject? parent)
    {
        building++;
        SceneObject copy;
        try { copy = CopyHierarchyNoHooks(template, parent); }
        finally { building--; }
        if (building == 0) RunCreationTree(copy);
        return copy;
    }

    SceneObject CopyHierarchyNoHooks(SceneObject template, SceneObject? parent)
    {
        if (!SceneObject.Exists(template)) throw new InvalidOperationException("Cannot copy an object that no longer exists.");
        // A score popup or a burst is copied on every swallow: the copy's books are kept for the next one.
        var books = spareCopy ?? new CopyBooks();
        spareCopy = null;
        try
        {
            var root = CloneRec(template, parent, books.Map, books.Copied);
            root.IsTemplate = false;
            foreach (var c in books.Copied) c.AfterCopy(books.Remap);
            return root;
        }
        finally
        {
            // A whole scene's worth is not kept: its tables would stay that size for good.
            if (books.Map.Count <= CopyBooks.KeptUpTo)
            {
                books.Clear();
                spareCopy = books;
            }
        }
    }

    CopyBooks? spareCopy;

    /// <summary>What a copy maps from the template's parts to the copy's, and the components it made.</summary>
    sealed class CopyBooks
    {
        public const int KeptUpTo = 256;
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Copied = new();
        public readonly Func<object?, object?> Remap;

        public CopyBooks() { Remap = x => x is not null && Map.TryGetValue(x, out var y) ? y : x; }

        public void Clear()
        {
            Map.Clear();
            Copied.Clear();
        }
    }

    SceneObject CloneRec(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<Component> copied)
    {
        var o = new SceneObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer, SceneGeneration = Scenes.Generation };
        o.SetActiveSilently(src.ActiveSelf);
        o.IsTemplate = src.IsTemplate;
        objects.Add(o);
        map[src] = o;
        map[src.Placement] = o.Placement;
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorld: false);
        o.Placement.LocalPosition = src.Placement.LocalPosition;
        o.Placement.LocalRotation = src.Placement.LocalRotation;
        o.Placement.LocalScale = src.Placement.LocalScale;
        foreach (var c in src.components)
        {
            if (c.IsRemoved) continue;
            var clone = c.CloneForCopy();
            clone.Owner = o;
            o.components.Add(clone);
            map[c] = clone;
            copied.Add(clone);
            OnComponentAdded(o, clone);
        }
        for (int i = 0; i < src.ChildCount; i++) CloneRec(src.GetChild(i), o, map, copied);
        return o;
    }

    /// <summary>Removes an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        if (!SceneObject.Exists(obj)) return;
        if (delay > 0) { delayedRemovals.Add((obj, Clock.Time + delay)); return; }
        if (obj.PendingRemoval) return;
        obj.PendingRemoval = true;
        toRemove.Add(obj);
    }

    /// <summary>Removes a component now: a removed body leaves its colliders as static ones.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        var o = c.Owner;
        if (c is Behaviour b)
        {
            if (b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
            b.StopAllRoutines();
            SafeCall(b, static x => x.CallRemoved());
            behavioursDirty = true;
        }
        c.IsRemoved = true;
        o.components.Remove(c);
        Physics.OnComponentRemoved(c);
        if (c is Canvas cv) Ui.Unregister(cv);
        if (c is Camera cam) cameras.Remove(cam);
        Drawables.Removed(c);
    }

    /// <summary>Any object by name, active or not (null when none).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsRemoved && o.Name == name) return o;
        return null;
    }

    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsRemoved) into.Add(t);
        }
    }
}
