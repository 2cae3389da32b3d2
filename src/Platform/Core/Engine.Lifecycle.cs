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
                behaviours.Add(b);
                pendingStart.Add(b);
                if (building == 0 && o.Created && o.ActiveInHierarchy) CreateBehaviour(b);
                break;
            case Canvas cv: Ui.Register(cv); break;
            case Camera cam: cameras.Add(cam); break;
        }
        Drawables.Added(c);
        Physics.OnComponentAdded(c);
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

    internal void OnActivityChanged(SceneObject o, bool active)
    {
        if (building > 0) return;
        ApplyActivity(o, active);
    }

    void ApplyActivity(SceneObject o, bool active)
    {
        // Only objects whose own flag is on change with their parent.
        if (!o.ActiveSelf && active) return;
        if (active)
        {
            if (!o.Created) RunCreation(o);
            else
                foreach (var c in o.components.ToArray())
                    if (c is Behaviour b && b.Enabled && !b.activeHookState && !b.IsRemoved)
                    {
                        b.activeHookState = true;
                        SafeCall(b, static x => x.CallActivated());
                    }
        }
        else
        {
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    if (b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
                }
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
        foreach (var c in o.components.ToArray())
            if (c is Behaviour b && !b.IsRemoved) CreateBehaviour(b);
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
