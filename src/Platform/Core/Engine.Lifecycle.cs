using System.Buffers;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Platform.Core;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- hooks from objects

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        switch (c)
        {
            case Behaviour b:
                AddInHookOrder(b);
                pendingStart.Add(b);
                if (building == 0 && o.Created && o.ActiveInHierarchy) CreateBehaviour(b);
                break;
            case Canvas cv: Ui.Register(cv); break;
            case Camera cam: cameras.Add(cam); break;
        }
        Drawables.Added(c);
        Physics.OnComponentAdded(c);
    }

    /// <summary>
    /// Behaviours run in the order they were added, except where a type asks to run after or before another: then the
    /// new one goes just where that holds. While a frame's hooks run, a new behaviour goes to the end and takes its
    /// place at the end of the frame, so no loop meets a behaviour twice.
    /// </summary>
    void AddInHookOrder(Behaviour b)
    {
        if (ordered.Count == 0 && !b.hooks.Ordered) { behaviours.Add(b); return; }
        if (b.hooks.Ordered) ordered.Add(b);
        int at = PlaceFor(b, behaviours.Count);
        if (at == behaviours.Count) behaviours.Add(b);
        else if (stepping) { behaviours.Add(b); misplaced.Add(b); }
        else behaviours.Insert(at, b);
    }

    /// <summary>Where <paramref name="b"/> goes among the first <paramref name="count"/> behaviours so every declared order holds.</summary>
    int PlaceFor(Behaviour b, int count)
    {
        bool related = b.hooks.Ordered;
        if (!related)
            foreach (var x in ordered)
                if (x != b && (Targets(x.hooks.After, b) || Targets(x.hooks.Before, b))) { related = true; break; }
        if (!related) return count;
        int at = count, after = 0;
        for (int i = 0; i < count; i++)
        {
            var x = behaviours[i];
            if (x == b || x.IsRemoved) continue;
            if (Targets(b.hooks.Before, x) || Targets(x.hooks.After, b)) at = Math.Min(at, i);
            if (Targets(b.hooks.After, x) || Targets(x.hooks.Before, b)) after = i + 1;
        }
        if (after > at)
        {
            Log.Warning($"{b.GetType().Name} cannot run both after and before the behaviours it names; it runs after them.");
            return after;
        }
        return at;
    }

    static bool Targets(Type[] types, Behaviour x)
    {
        foreach (var t in types)
            if (t.IsInstanceOfType(x)) return true;
        return false;
    }

    /// <summary>Behaviours added while hooks ran, moved to their place now that no loop is running.</summary>
    void PlaceMisplaced()
    {
        foreach (var b in misplaced)
        {
            int i = behaviours.IndexOf(b);
            if (i < 0) continue;
            behaviours.RemoveAt(i);
            behaviours.Insert(PlaceFor(b, behaviours.Count), b);
        }
        misplaced.Clear();
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (c is Behaviour b)
        {
            if (!b.Owner.ActiveInHierarchy || !b.createdHookRun) return;
            if (enabled && !b.activeHookState) { b.activeHookState = true; SafeCall(b, static x => x.CallActivated()); }
            else if (!enabled && b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
            if (enabled && !b.startedHookRun && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
        else Physics.OnEnabledChanged(c);
    }

    /// <summary>Moves on whenever an object's activity, removal, template mark or parent changes: kept answers of
    /// <see cref="SceneObject.ActiveInHierarchy"/> from before are stale.</summary>
    internal int ActivityVersion;

    internal void OnActivityChanged(SceneObject o, bool active)
    {
        if (building > 0) return;
        ApplyActivity(o, active);
    }

    void ApplyActivity(SceneObject o, bool active)
    {
        // Only objects whose own flag is on change with their parent.
        if (!o.ActiveSelf && active) return;
        if (active && !o.Created) RunCreation(o);
        else
        {
            var list = Snapshot(o, out int n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (list[i] is not Behaviour b) continue;
                    if (active)
                    {
                        if (!b.Enabled || b.activeHookState || b.IsRemoved) continue;
                        b.activeHookState = true;
                        SafeCall(b, static x => x.CallActivated());
                    }
                    else
                    {
                        b.StopAllRoutines();
                        if (b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
                    }
                }
            }
            finally { GiveBack(list, n); }
        }
        Physics.OnActivityChanged(o, active);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) ApplyActivity(child, active);
        }
    }

    internal void OnHierarchyChanged(SceneObject o) => Physics.OnHierarchyChanged(o);

    void RunCreationTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        RunCreation(root);
        for (int i = 0; i < root.ChildCount; i++) RunCreationTree(root.GetChild(i));
    }

    void RunCreation(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.Created = true;
        var list = Snapshot(o, out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (list[i] is Behaviour b && !b.IsRemoved) CreateBehaviour(b);
        }
        finally { GiveBack(list, n); }
    }

    /// <summary>
    /// The object's components as they are now, for hooks that may add or remove some: a rented array, handed back
    /// with <see cref="GiveBack"/> (objects are made on every swallow, and a copy of the list each time added up).
    /// </summary>
    static Component[] Snapshot(SceneObject o, out int count)
    {
        count = o.components.Count;
        var list = ArrayPool<Component>.Shared.Rent(count);
        o.components.CopyTo(list);
        return list;
    }

    static void GiveBack(Component[] list, int count)
    {
        Array.Clear(list, 0, count);
        ArrayPool<Component>.Shared.Return(list);
    }

    void CreateBehaviour(Behaviour b)
    {
        if (!b.createdHookRun)
        {
            b.createdHookRun = true;
            SafeCall(b, static x => x.CallCreate());
        }
        if (b.Enabled && !b.activeHookState && !b.IsRemoved && b.Owner.ActiveInHierarchy)
        {
            b.activeHookState = true;
            SafeCall(b, static x => x.CallActivated());
        }
    }

    void SafeCall(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.Owner.Name}' failed: {e}"); }
    }
}
