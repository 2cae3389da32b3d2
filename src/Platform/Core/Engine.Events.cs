/*
 * Passes physics contacts and triggers to the behaviours on one scene object, in component-list
 * order. An exception from a hook is logged inside the loop, so the behaviours after it still get
 * the event.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Core;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- events from physics

    // Indexed loops and direct calls: contacts fire every step and must not allocate.
    internal void DispatchContactBegin(SceneObject target, Contact contact)
    {
        if (target.IsRemoved) return;
        var list = target.components;
        // The count is read again on each pass, so a hook that shortens the list cannot leave the
        // index past its end.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { b.CallContactBegin(contact); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
        }
    }

    internal void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        if (target.IsRemoved) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            // Tested just before each call, because an earlier hook may have disabled this
            // behaviour or hidden the object.
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.CallTriggerEnter(other);
                else b.CallTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
        }
    }
}
