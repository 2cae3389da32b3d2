using System.Numerics;
using GulpCity.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace GulpCity.Platform.Physics;

/// <summary>
/// The engine's physics on Jitter2 (deterministic solver, single-threaded). Each fixed step: bring the Jitter2 world in line
/// with the scene (bodies, shapes, sizes, activity), push teleports, velocities and forces, step, pull poses back into
/// placements, then hand contact-begin and trigger events to the behaviours of both objects in creation order of the colliders.
/// Structural changes made by game code are applied at the start of the next step; events stop at once for colliders
/// that went out of the world in the meantime. A contact's normal points from the other collider toward the receiver;
/// events reach the collider's object and, for a collider on a child, its body's object too.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Contact events reuse these two records: dispatch is synchronous and handlers read them during the call.
    readonly Contact scratchA = new(reusable: true), scratchB = new(reusable: true);

    readonly Engine engine;
    readonly World world;
    readonly List<ColliderEntry> colliders = new();
    readonly List<BodyEntry> bodies = new();
    readonly List<ColliderEntry> triggers = new();
    // Bodies created since the last step, looked at once after it.
    readonly List<BodyEntry> newcomers = new();
    readonly Dictionary<ulong, ColliderEntry> byShape = new();
    readonly Dictionary<long, TouchPair> touching = new();
    Dictionary<long, TriggerPair> inside = new(), insideNext = new();
    readonly List<PendingContact> pendingContacts = new();
    readonly List<PendingTrigger> pendingTriggers = new();
    readonly List<IDynamicTreeProxy> queryHits = new();
    readonly Action<Arbiter> onBegin, onEnd;
    readonly DynamicTree.RayCastFilterPre rayFilter;
    int nextColliderId, liveBodies;
    bool topologyDirty, removalsPending, disposed;
    Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World { SolveMode = SolveMode.Deterministic, Gravity = gravity };
        world.BroadPhaseFilter = new TriggerFilter();
        onBegin = OnBegin;
        onEnd = OnEnd;
        rayFilter = AcceptRayCandidate;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (!disposed) world.Gravity = value; }
    }

    /// <summary>Bodies in the simulation: one per live rigid body and one per live collider without a body.</summary>
    public int BodyCount => liveBodies;

    /// <summary>Bodies Jitter2 is solving now (the rest sleep or are static).</summary>
    internal int AwakeBodies
    {
        get
        {
            int n = 0;
            foreach (var b in world.RigidBodies.Active) if (b.MotionType != MotionType.Static) n++;
            return n;
        }
    }

    /// <summary>Touches begun since the start, listened to or not.</summary>
    internal int ContactsBegun { get; private set; }

    // ---------------------------------------------------------------- notifications from the engine

    internal void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col:
                var e = new ColliderEntry(col, nextColliderId++);
                col.Handle = e;
                colliders.Add(e);
                topologyDirty = true;
                break;
            case RigidBody rb:
                var b = new BodyEntry(rb, rb.Owner);
                rb.Handle = b;
                bodies.Add(b);
                topologyDirty = true;
                break;
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Collider or RigidBody) { removalsPending = true; topologyDirty = true; }
    }

    // Activity and enabled state are read fresh every step, so these need no bookkeeping.
    internal void OnEnabledChanged(Component c) { }
    internal void OnActivityChanged(SceneObject o, bool active) { }

    internal void OnHierarchyChanged(SceneObject o) => topologyDirty = true;

    internal void Clear()
    {
        foreach (var b in bodies) RemoveBody(b);
        foreach (var c in colliders)
        {
            if (c.StaticHolder is not null) RemoveBody(c.StaticHolder);
            c.AttachedTo = null;
            c.Collider.Handle = null;
        }
        foreach (var b in bodies) b.Component!.Handle = null;
        colliders.Clear();
        bodies.Clear();
        triggers.Clear();
        newcomers.Clear();
        byShape.Clear();
        touching.Clear();
        inside.Clear();
        insideNext.Clear();
        pendingContacts.Clear();
        pendingTriggers.Clear();
    }

    /// <summary>Frees the Jitter2 world's unmanaged buffers; the engine calls it when it shuts down.</summary>
    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
