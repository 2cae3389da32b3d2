/*
 * Delivers the contacts and trigger changes recorded earlier to the scene objects involved,
 * contacts before triggers. Each list is sorted by key first, so the order of events does not
 * depend on the order of recording. Both sides of a pair are told, and on each side the collider's
 * own object comes before the object of the body that holds it. Handlers can change the scene, so
 * liveness and listeners are checked as the loop goes.
 */
using System.Runtime.InteropServices;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- dispatch

    PendingContact[]? contactScratch;
    /// <summary>
    /// Passed by reference to `SortByKey`, so a buffer assigned there stays for the next call.
    /// </summary>
    PendingTrigger[]? triggerScratch;

    void Dispatch()
    {
        if (pendingContacts.Count > 0)
        {
            SortByKey(CollectionsMarshal.AsSpan(pendingContacts), ref contactScratch);
            for (int i = 0; i < pendingContacts.Count; i++)
            {
                var pc = pendingContacts[i];
                // Game code may have hidden, disabled or removed either side in an earlier handler.
                if (!pc.A.IsLive || !pc.B.IsLive) continue;
                var bodyA = pc.A.BodyComponent?.Owner;
                var bodyB = pc.B.BodyComponent?.Owner;
                // A collider on the body's own object would otherwise get the same event twice.
                if (bodyA == pc.A.Object) bodyA = null;
                if (bodyB == pc.B.Object) bodyB = null;
                if (Listens(pc.A.Object) || Listens(bodyA))
                {
                    var toA = scratchA;
                    toA.Set(pc.B.Object, pc.B.Collider, pc.B.BodyComponent, pc.A.Collider, pc.Point, pc.NormalA);
                    if (Listens(pc.A.Object)) engine.DispatchContactBegin(pc.A.Object, toA);
                    // Asked again here, because the handler that just ran may have removed or
                    // disabled this receiver.
                    if (Listens(bodyA)) engine.DispatchContactBegin(bodyA!, toA);
                }
                if (Listens(pc.B.Object) || Listens(bodyB))
                {
                    var toB = scratchB;
                    // `NormalA` points toward A, so B gets it negated: if A rests on B and sees
                    // (0, 1, 0), B sees (0, -1, 0).
                    toB.Set(pc.A.Object, pc.A.Collider, pc.A.BodyComponent, pc.B.Collider, pc.Point, -pc.NormalA);
                    if (Listens(pc.B.Object)) engine.DispatchContactBegin(pc.B.Object, toB);
                    if (Listens(bodyB)) engine.DispatchContactBegin(bodyB!, toB);
                }
            }
            pendingContacts.Clear();
        }
        if (pendingTriggers.Count > 0)
        {
            SortByKey(CollectionsMarshal.AsSpan(pendingTriggers), ref triggerScratch);
            for (int i = 0; i < pendingTriggers.Count; i++)
            {
                var pt = pendingTriggers[i];
                var t = pt.Pair.Trigger;
                var o = pt.Pair.Other;
                // This covers exits as well as enters: neither is delivered once one side is no
                // longer live.
                if (!t.IsLive || !o.IsLive) continue;
                var bodyT = t.BodyComponent?.Owner;
                var bodyO = o.BodyComponent?.Owner;
                if (Listens(t.Object)) engine.DispatchTrigger(t.Object, o.Collider, pt.Enter);
                if (bodyT != t.Object && Listens(bodyT)) engine.DispatchTrigger(bodyT!, o.Collider, pt.Enter);
                if (Listens(o.Object)) engine.DispatchTrigger(o.Object, t.Collider, pt.Enter);
                if (bodyO != o.Object && Listens(bodyO)) engine.DispatchTrigger(bodyO!, t.Collider, pt.Enter);
            }
            pendingTriggers.Clear();
        }
    }

    /// <summary>Most touches are between scenery without behaviours; they cost no event at all.</summary>
    static bool Listens(SceneObject? o)
    {
        if (o is null || o.IsRemoved) return false;
        var cs = o.Components;
        // One active behaviour is enough, so the search stops at the first.
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
