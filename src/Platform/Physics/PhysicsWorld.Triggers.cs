/*
 * Finds which colliders are inside each trigger and queues the enter and exit events.
 * TriggerFilter keeps trigger shapes out of Jitter2's own collider pairs, so FindTriggerOverlaps,
 * run after the world step, does a box query and then an exact overlap test. It compares the pairs
 * found with those of the last step, held in inside, and then swaps the two dictionaries.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- triggers

    /// <summary>Trigger shapes never get a contact; their overlaps are found after each step by an exact query.</summary>
    sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is IColliderShape ca && b is IColliderShape cb)
                return !ca.Entry.IsTrigger && !cb.Entry.IsTrigger;
            return true;
        }
    }

    void FindTriggerOverlaps()
    {
        insideNext.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.Shape!;
            var tb = ts.RigidBody;
            if (tb is null) continue;
            queryHits.Clear();
            JBoundingBox box = ts.WorldBoundingBox;
            world.DynamicTree.Query(queryHits, box);
            for (int h = 0; h < queryHits.Count; h++)
            {
                if (queryHits[h] is not IColliderShape { Entry: var o } || o == t || o.IsTrigger) continue;
                var os = (RigidBodyShape)queryHits[h];
                var ob = os.RigidBody;
                // Colliders on the trigger's own body do not count as entering it.
                if (ob is null || ob == tb) continue;
                // Static others are mostly floors and walls the zone happens to touch: only zones that ask see them.
                var sees = t.Collider.Sees;
                // Moving skips static others, Static skips the rest, and Everything is stopped by
                // neither test.
                if (ob.MotionType == MotionType.Static ? sees == TriggerSees.Moving : sees == TriggerSees.Static) continue;
                JQuaternion to = tb.Orientation, oo = ob.Orientation;
                JVector tp = tb.Position, op = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, to, oo, tp, op)) continue;
                // Trigger id in the high half, the other's in the low: ids 3 and 5 give
                // 0x300000005.
                long k = ((long)t.Id << 32) | (uint)o.Id;
                var pair = new TriggerPair(t, o);
                insideNext[k] = pair;
                if (!inside.ContainsKey(k)) pendingTriggers.Add(new PendingTrigger(k, pair, true));
            }
        }
        // Pairs of the last step that are missing now become exits; one with a detached side is
        // dropped without an event.
        foreach (var (k, was) in inside)
            if (was.IsCurrent && !insideNext.ContainsKey(k))
                pendingTriggers.Add(new PendingTrigger(k, was, false));
        (inside, insideNext) = (insideNext, inside);
    }
}
