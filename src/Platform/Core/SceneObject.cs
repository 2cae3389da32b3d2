/*
 * Ties a name, activity flags and a list of components to one Placement, which holds the
 * hierarchy; Parent, GetChild and SetParent go through it. ActiveInHierarchy is kept per object
 * and holds only while Engine.ActivityVersion is unchanged, so code that changes activity,
 * removal, template state or parent must raise that number. Changes to components, parent and
 * activity are passed on to the Engine, except through SetActiveSilently.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace GulpCity.Platform.Core;

/// <summary>An object of the scene: name, tag, layer, activity, placement and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Set once by MarkRemoved and never cleared.
    /// </summary>
    bool removed;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Placement = new Placement(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Placement Placement { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object was removed at the end of a frame; every reference then answers "gone".</summary>
    public bool IsRemoved => removed;
    internal bool PendingRemoval { get; set; }
    /// <summary>Kept alive across scene loads.</summary>
    public bool KeepAlive { get; internal set; }
    internal int SceneGeneration { get; set; }
    internal bool Created { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>A template is never live in the world; copies of it are.</summary>
    public bool IsTemplate
    {
        get => isTemplate;
        internal set { isTemplate = value; Engine.ActivityVersion++; }
    }

    bool isTemplate;
    // The last answer of ActiveInHierarchy and the engine's activity version it holds for: drawing and physics ask for
    // it thousands of times a frame, and an answer walks every parent.
    bool activeInHierarchy;
    int activityAt = -1;

    public bool ActiveInHierarchy
    {
        get
        {
            int now = Engine.ActivityVersion;
            // Reading this also refreshes the ancestors it has to ask, so siblings read later in
            // the same version stop at their parent.
            if (activityAt == now) return activeInHierarchy;
            // The parent's own kept answer serves its every child.
            bool active = activeSelf && !removed && !isTemplate && (Placement.Parent?.Owner.ActiveInHierarchy ?? true);
            activeInHierarchy = active;
            activityAt = now;
            return active;
        }
    }

    public SceneObject? Parent => Placement.Parent?.Owner;
    public int ChildCount => Placement.ChildCount;
    public SceneObject GetChild(int index) => Placement.GetChild(index).Owner;

    public Vector3 Position { get => Placement.Position; set => Placement.Position = value; }

    /// <summary>Never throws: null and removed objects do not exist.</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? o) => o is not null && !o.removed;
    public static bool Exists([NotNullWhen(true)] Component? c) => c is not null && !c.IsRemoved;

    public void SetActive(bool value)
    {
        // A removed object ignores the call, so it cannot be switched back on.
        if (removed || activeSelf == value) return;
        // Must be read before the flag changes, and the version raised before the second read, or
        // that read would return the old kept answer.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        Engine.ActivityVersion++;
        bool isActive = ActiveInHierarchy;
        // Under an inactive parent both answers are false, so the flag changes but the Engine is
        // not told.
        if (wasActive != isActive) Engine.OnActivityChanged(this, isActive);
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Placement.SetParent(parent?.Placement, keepWorld);

    internal void OnParentChanged()
    {
        Engine.OnHierarchyChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // The constructor runs before Attach, so Owner is not yet set inside it.
        var c = new T();
        Attach(c);
        return c;
    }

    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        // Also refuses adding the same component twice to this object.
        if (c.Owner is not null) throw new InvalidOperationException("A component belongs to one object only.");
        // Owner and the list are set before the Engine is told, so its handler finds the component
        // in place.
        c.Owner = this;
        components.Add(c);
        Engine.OnComponentAdded(this, c);
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface or a base class, and
    /// removed components are skipped.
    /// </summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGet<T>(out T result) where T : class
    {
        // The result is null when this returns false, despite the non-null type.
        result = Get<T>()!;
        return result is not null;
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree in order. Inactive objects are
    /// left out by default, whereas GetAllInChildren includes them by default.
    /// </summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var mine = Get<T>();
            if (mine is not null) return mine;
        }
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so one list can gather from several roots.
    /// </summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        // An inactive object makes its whole subtree inactive, so nothing below needs a look.
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) into.Add(t);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetAllInChildren(into, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        // Starts at this object itself, and takes no account of activity.
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name ("a/b" walks down by path).</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject current = this;
        foreach (string part in path.Split('/'))
        {
            SceneObject? next = null;
            // Looks only at direct children and takes the first of that name, without going back:
            // with two children "a", where only the second holds "b", "a/b" gives null.
            for (int i = 0; i < current.ChildCount; i++)
                if (current.GetChild(i).Name == part) { next = current.GetChild(i); break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Only raises the flag and the version; components and parent links stay as they are.
    /// </summary>
    internal void MarkRemoved()
    {
        removed = true;
        Engine.ActivityVersion++;
    }

    /// <summary>
    /// Unlike SetActive, tells the Engine nothing and also works on a removed object.
    /// </summary>
    internal void SetActiveSilently(bool value)
    {
        activeSelf = value;
        Engine.ActivityVersion++;
    }

    public override string ToString() => removed ? $"{Name} (removed)" : Name;
}
