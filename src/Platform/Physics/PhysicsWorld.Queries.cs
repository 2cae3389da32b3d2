/*
 * Answers ray queries against the Jitter2 tree under the scene's own rules for layers, triggers
 * and ignored objects. Raycast forwards to Cast, which stores the call's options in fields and
 * starts the tree's ray cast; AcceptRayCandidate, passed in as the filter, reads those fields to
 * turn colliders down. The fields hold the options of one cast at a time, so casts must not
 * overlap.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- queries

    int rayMask;
    bool rayTriggers, rayStaticOnly;
    SceneObject? rayIgnore;

    /// <summary>The nearest collider along a ray, as of the last physics step. Triggers are skipped unless asked for.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool includeTriggers = false) =>
        Cast(origin, direction, maxDistance, out hit, layerMask, includeTriggers, staticOnly: false, ignore: null);

    internal bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool includeTriggers, bool staticOnly, SceneObject? ignore)
    {
        hit = default;
        // Written as a negation so that a NaN distance is refused too.
        if (disposed || !(maxDistance > 0) || direction.LengthSquared() < 1e-12f) return false;
        // Unit length makes lambda a distance in world units: direction (0, 0, 5) meeting a wall 3
        // away gives 3, not 0.6.
        Vector3 dir = Vector3.Normalize(direction);
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        rayStaticOnly = staticOnly;
        rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        }
        finally { rayIgnore = null; }
        if (!found || proxy is not IColliderShape { Entry: var e }) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda, Normal = normal, Distance = lambda,
            Collider = e.Collider, Body = e.BodyComponent,
        };
        return true;
    }

    bool AcceptRayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Entry: var e } || e.AttachedTo is null || !e.IsLive) return false;
        if (e.IsTrigger && !rayTriggers) return false;
        // The layer is cut to its low five bits: layer 33 tests bit 1.
        if ((rayMask & (1 << (e.Object.Layer & 31))) == 0) return false;
        if (rayStaticOnly && e.AttachedTo.Body is { MotionType: not MotionType.Static }) return false;
        // Walks up the parents, so ignoring an object also ignores the colliders on its
        // descendants.
        if (rayIgnore is not null)
            for (SceneObject? o = e.Object; o is not null; o = o.Parent)
                if (o == rayIgnore) return false;
        return true;
    }
}
