using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        if (disposed) return;
        Sync();
        PushBodies();
        world.Step(dt, false);
        SettleNewcomers();
        PullBodies();
        VerifyTouching();
        FindTriggerOverlaps();
        Dispatch();
    }

    /// <summary>Brings the Jitter2 world in line with the scene now (normally done at the start of each step).</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        Sync();
        PushBodies();
    }

    void Sync()
    {
        if (removalsPending) DropRemoved();
        if (topologyDirty) ResolveOwners();

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            bool live = b.Object.ActiveInHierarchy;
            if (!live && b.Body is not null) RemoveBody(b);
            else if (live && b.Body is null) CreateBody(b);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            BodyEntry? target = e.IsLive && e.Owner is { } o && (o.IsStaticHolder || o.Body is not null) ? o : null;
            if (e.AttachedTo != target)
            {
                Detach(e);
                if (target is not null) Attach(e, target);
            }
            else if (target is not null && e.NeedsRefresh(target.Object))
            {
                if (e.Refresh(target.Object))
                {
                    // Static proxies are not tracked for movement; their tree node needs telling.
                    if (e.Shape!.RigidBody is not null) world.DynamicTree.Update(e.Shape);
                }
                else
                {
                    Detach(e);
                    Attach(e, target);
                }
            }
            else continue;
            if (target is not null)
            {
                // A grown shape must reach what it now overlaps, even from sleep.
                target.MassDirty = true;
                Wake(target.Body);
                if (target.IsStaticHolder) WakeAround(e);
            }
        }
    }

    void DropRemoved()
    {
        removalsPending = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            if (!e.Collider.IsRemoved) continue;
            Detach(e);
            if (e.Shape is not null) byShape.Remove(e.Shape.ShapeId);
            e.Collider.Handle = null;
        }
        colliders.RemoveAll(static e => e.Collider.IsRemoved);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Component!.IsRemoved) continue;
            RemoveBody(b);
            b.Component.Handle = null;
        }
        bodies.RemoveAll(static b => b.Component!.IsRemoved);
    }

    void ResolveOwners()
    {
        topologyDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            e.Owner = e.Object.GetInParent<RigidBody>()?.Handle as BodyEntry
                      ?? (e.StaticHolder ??= new BodyEntry(null, e.Object));
        }
    }

    void CreateBody(BodyEntry b)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        b.Body = jb;
        liveBodies++;
        var p = b.Object.Placement;
        jb.Position = p.Position;
        jb.Orientation = p.Rotation;
        b.PulledPosition = jb.Position;
        b.PulledOrientation = jb.Orientation;
        b.WrittenVersion = p.Version;
        if (b.IsStaticHolder) jb.MotionType = MotionType.Static;
        else
        {
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
            newcomers.Add(b);
            b.PropsApplied = false;
            b.MassDirty = true;
            b.Component!.VelocityDirty = true;
        }
    }

    /// <summary>
    /// A body that starts out resting on static ground sleeps after its first step instead of after a second at rest:
    /// a city of parked scenery would otherwise be solved in full through the first second of every scene. It is
    /// the same sleep Jitter2 would reach; a touch, a push or a velocity wakes it as before. Anything that moved,
    /// touches another moving body or rests on nothing stays awake.
    /// </summary>
    void SettleNewcomers()
    {
        for (int i = 0; i < newcomers.Count; i++)
        {
            var b = newcomers[i];
            var jb = b.Body;
            if (jb is not null && jb.MotionType == MotionType.Dynamic && jb.IsActive && RestsOnStatic(b, jb)) world.ForceSleepIsland(jb.Island);
        }
        newcomers.Clear();
    }

    static bool RestsOnStatic(BodyEntry b, JBody jb)
    {
        const float Still = 1e-3f, Slow = 0.05f;
        // Jitter2 links a body only to the moving bodies it touches: touching, but linked to none, is resting on static ones.
        if (jb.Contacts.Count == 0 || jb.Connections.Count > 0) return false;
        return (jb.Position - b.PulledPosition).Length() < Still && jb.Velocity.Length() < Slow && jb.AngularVelocity.Length() < Slow;
    }

    void RemoveBody(BodyEntry b)
    {
        if (b.Body is null) return;
        for (int i = 0; i < b.Colliders.Count; i++) Forget(b.Colliders[i]);
        b.Colliders.Clear();
        if (!b.IsStaticHolder)
        {
            b.Body.BeginCollide -= onBegin;
            b.Body.EndCollide -= onEnd;
        }
        // World.Remove raises no end events; the touching set forgets these pairs itself.
        world.Remove(b.Body);
        b.Body = null;
        liveBodies--;
    }

    void Attach(ColliderEntry e, BodyEntry target)
    {
        if (target.Body is null) CreateBody(target);
        if (e.Shape is not null) byShape.Remove(e.Shape.ShapeId);
        var shape = e.Build(target.Object);
        byShape[shape.ShapeId] = e;
        target.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        target.Colliders.Add(e);
        e.AttachedTo = target;
        if (e.IsTrigger) triggers.Add(e);
    }

    void Detach(ColliderEntry e)
    {
        var from = e.AttachedTo;
        if (from is null) return;
        if (from.Body is not null && e.Shape is not null && e.Shape.RigidBody == from.Body)
            from.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        from.Colliders.Remove(e);
        Forget(e);
        from.MassDirty = true;
        Wake(from.Body);
        if (from.IsStaticHolder && from.Colliders.Count == 0) RemoveBody(from);
    }

    /// <summary>
    /// Off its body. A collider that is attached again in the same pass (new body, new shape) keeps its pairs; one that
    /// stays out loses them silently at the next verification, so no end or exit event is ever raised for it.
    /// </summary>
    void Forget(ColliderEntry e)
    {
        e.AttachedTo = null;
        if (e.IsTrigger) triggers.Remove(e);
    }

    static void Wake(JBody? jb)
    {
        if (jb is not null && jb.MotionType != MotionType.Static && !jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>Jitter2 wakes only bodies already touching a static one; a static shape that appears, grows or moves wakes what it now overlaps.</summary>
    void WakeAround(ColliderEntry e)
    {
        if (e.Shape?.RigidBody is null) return;
        queryHits.Clear();
        JBoundingBox box = e.Shape.WorldBoundingBox;
        world.DynamicTree.Query(queryHits, box);
        for (int i = 0; i < queryHits.Count; i++)
            if (queryHits[i] is RigidBodyShape { RigidBody: { } other }) Wake(other);
        queryHits.Clear();
    }
}
