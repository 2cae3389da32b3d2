using System.Numerics;
using System.Runtime.InteropServices;
using GulpCity.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace GulpCity.Platform.Physics;

/// <summary>
/// The engine's physics on Jitter2 (deterministic solver, single-threaded). Each fixed step: bring the Jitter2 world in line
/// with the scene (bodies, shapes, sizes, activity), push teleports, velocities and forces, step, pull poses back into
/// placements, then hand contact-begin and trigger events to the behaviours of both objects in creation order of the colliders.
/// Structural changes made by game code are applied at the start of the next step; events stop at once for colliders
/// that went out of the world in the meantime. A contact's normal points from the other collider toward the receiver;
/// events reach the collider's object and, for a collider on a child, its body's object too.
/// </summary>
public sealed class PhysicsWorld
{
    // Contact events reuse these two records: dispatch is synchronous and handlers read them during the call.
    readonly Contact scratchA = new(reusable: true), scratchB = new(reusable: true);

    readonly Engine engine;
    readonly World world;
    readonly List<ColliderEntry> colliders = new();
    readonly List<BodyEntry> bodies = new();
    readonly List<ColliderEntry> triggers = new();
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

    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        if (disposed) return;
        Sync();
        PushBodies();
        world.Step(dt, false);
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
            b.PropsApplied = false;
            b.MassDirty = true;
            b.Component!.VelocityDirty = true;
        }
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

    void PushBodies()
    {
        for (int i = 0; i < bodies.Count; i++) PushBody(bodies[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var holder = colliders[i].AttachedTo;
            if (holder is { IsStaticHolder: true, Body: not null } && PushPose(holder)) WakeAround(colliders[i]);
        }
    }

    void PushBody(BodyEntry b)
    {
        var jb = b.Body;
        if (jb is null) return;
        var rb = b.Component!;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            jb.MotionType = motion;
            b.MassDirty = true;
            rb.VelocityDirty = true;
        }
        rb.MotionDirty = false;
        if (rb.MassDirty || b.MassDirty)
        {
            jb.SetMassInertia(rb.Mass);
            rb.MassDirty = b.MassDirty = false;
        }
        ApplyProperties(b, jb, rb);
        PushPose(b);

        if (motion == MotionType.Kinematic)
        {
            // Game code places kinematic bodies; physics never moves them.
            if (rb.VelocityDirty)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                rb.VelocityDirty = false;
            }
            rb.PendingForce = Vector3.Zero;
            return;
        }
        if (rb.VelocityDirty)
        {
            jb.Velocity = rb.Velocity;
            if (rb.Velocity != Vector3.Zero) Wake(jb);
            rb.VelocityDirty = false;
        }
        if (rb.AngularVelocity != b.PulledAngular)
        {
            jb.AngularVelocity = rb.AngularVelocity;
            b.PulledAngular = rb.AngularVelocity;
            Wake(jb);
        }
        if (rb.PendingForce != Vector3.Zero)
        {
            JVector f = rb.PendingForce;
            jb.AddForce(f);
            rb.PendingForce = Vector3.Zero;
        }
    }

    static void ApplyProperties(BodyEntry b, JBody jb, RigidBody rb)
    {
        bool first = !b.PropsApplied;
        b.PropsApplied = true;
        if (first || b.Gravity != rb.UseGravity) jb.AffectedByGravity = b.Gravity = rb.UseGravity;
        if (first || b.Frozen != rb.FreezeRotation)
        {
            b.Frozen = rb.FreezeRotation;
            jb.AllowedMotion = b.Frozen ? MotionAxes.Linear : MotionAxes.All;
        }
        if (first || b.Ccd != rb.Continuous) jb.EnableCcd = b.Ccd = rb.Continuous;
        if (first || b.Friction != rb.Friction)
        {
            b.Friction = rb.Friction;
            jb.Friction = float.IsFinite(b.Friction) ? MathF.Max(0f, b.Friction) : 0.2f;
        }
        if (first || b.Restitution != rb.Restitution)
        {
            b.Restitution = rb.Restitution;
            jb.Restitution = float.IsFinite(b.Restitution) ? Math.Clamp(b.Restitution, 0f, 1f) : 0f;
        }
        if (first || b.Drag != rb.Drag)
        {
            b.Drag = rb.Drag;
            // Drag is per second; Jitter2 damps a fraction per step.
            float linear = float.IsFinite(b.Drag) ? Math.Clamp(b.Drag * Clock.FixedStep, 0f, 1f) : 0f;
            jb.Damping = (linear, jb.Damping.angular);
        }
    }

    /// <summary>Pushes a placement that game code changed (a teleport) into the body; true when it moved.</summary>
    static bool PushPose(BodyEntry b)
    {
        var p = b.Object.Placement;
        if (p.Version == b.WrittenVersion) return false;
        b.WrittenVersion = p.Version;
        var jb = b.Body!;
        JVector pos = p.Position;
        JQuaternion rot = p.Rotation;
        // Re-setting an unchanged pose would still discard the contact cache.
        bool moved = false;
        if (pos != jb.Position) { jb.Position = pos; moved = true; }
        if (!SameRotation(rot, jb.Orientation)) { jb.Orientation = rot; moved = true; }
        b.PulledPosition = jb.Position;
        b.PulledOrientation = jb.Orientation;
        Wake(jb);
        return moved;
    }

    void PullBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Body;
            if (jb is null || jb.MotionType != MotionType.Dynamic) continue;
            var rb = b.Component!;
            JVector pos = jb.Position;
            JQuaternion rot = jb.Orientation;
            if (!IsFinite(pos) || !IsFinite(rot))
            {
                // A blown-up solve: put the body back where the scene has it, at rest.
                jb.Position = b.Object.Placement.Position;
                jb.Orientation = b.Object.Placement.Rotation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                rb.SetVelocityFromPhysics(Vector3.Zero);
                continue;
            }
            var p = b.Object.Placement;
            bool moved = pos != b.PulledPosition, turned = !SameRotation(rot, b.PulledOrientation);
            if (moved && turned) p.SetPositionAndRotation(pos, rot);
            else if (moved) p.Position = pos;
            else if (turned) p.Rotation = rot;
            b.PulledPosition = pos;
            b.PulledOrientation = rot;
            b.WrittenVersion = p.Version;
            rb.SetVelocityFromPhysics(jb.Velocity);
            Vector3 w = jb.AngularVelocity;
            rb.AngularVelocity = w;
            b.PulledAngular = w;
        }
    }

    static bool SameRotation(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ---------------------------------------------------------------- contacts

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Runs inside World.Step: only records. Both bodies of a pair raise it; the touching set keeps one.</summary>
    void OnBegin(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        ArbiterKey key = cd.Key;
        if (!byShape.TryGetValue(key.Key1, out var e1) || !byShape.TryGetValue(key.Key2, out var e2)) return;
        long k = PairKey(e1.Id, e2.Id);
        var (a, b) = e1.Id < e2.Id ? (e1, e2) : (e2, e1);
        bool known = touching.ContainsKey(k);
        // Known: the second body's raise, or a collider that moved to a new body while touching.
        touching[k] = new TouchPair(a, b, key.Key1, key.Key2);
        if (known) return;
        ContactsBegun++;

        ref ContactData.Contact c = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) c = ref cd.Contact3;
        }
        JVector point = arb.Body1.Position + c.RelativePosition1;
        JVector n = c.Normal; // from Body1 (the shape Key1) toward Body2
        Vector3 normalA = a == e1 ? -(Vector3)n : n;
        if (!float.IsFinite(normalA.X) || normalA == Vector3.Zero)
        {
            Vector3 d = (Vector3)a.Shape!.RigidBody!.Position - (Vector3)b.Shape!.RigidBody!.Position;
            normalA = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        pendingContacts.Add(new PendingContact(k, a, b, point, normalA));
    }

    void OnEnd(Arbiter arb)
    {
        ArbiterKey key = arb.Handle.Data.Key;
        if (byShape.TryGetValue(key.Key1, out var e1) && byShape.TryGetValue(key.Key2, out var e2))
            touching.Remove(PairKey(e1.Id, e2.Id));
    }

    /// <summary>Drops pairs whose contact Jitter2 discarded without an end event (a body turned kinematic, a shape moved).</summary>
    void VerifyTouching()
    {
        foreach (var (k, p) in touching)
        {
            bool valid = p.A.AttachedTo is not null && p.B.AttachedTo is not null
                         && world.GetArbiter(p.ShapeLow, p.ShapeHigh, out _);
            if (!valid) touching.Remove(k);
        }
    }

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
                if (ob is null || ob == tb) continue;
                // Static others are mostly floors and walls the zone happens to touch: only zones that ask see them.
                var sees = t.Collider.Sees;
                if (ob.MotionType == MotionType.Static ? sees == TriggerSees.Moving : sees == TriggerSees.Static) continue;
                JQuaternion to = tb.Orientation, oo = ob.Orientation;
                JVector tp = tb.Position, op = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, to, oo, tp, op)) continue;
                long k = ((long)t.Id << 32) | (uint)o.Id;
                var pair = new TriggerPair(t, o);
                insideNext[k] = pair;
                if (!inside.ContainsKey(k)) pendingTriggers.Add(new PendingTrigger(k, pair, true));
            }
        }
        foreach (var (k, was) in inside)
            if (was.IsCurrent && !insideNext.ContainsKey(k))
                pendingTriggers.Add(new PendingTrigger(k, was, false));
        (inside, insideNext) = (insideNext, inside);
    }

    // ---------------------------------------------------------------- dispatch

    void Dispatch()
    {
        if (pendingContacts.Count > 0)
        {
            SortByKey(CollectionsMarshal.AsSpan(pendingContacts));
            for (int i = 0; i < pendingContacts.Count; i++)
            {
                var pc = pendingContacts[i];
                // Game code may have hidden, disabled or removed either side in an earlier handler.
                if (!pc.A.IsLive || !pc.B.IsLive) continue;
                var bodyA = pc.A.BodyComponent?.Owner;
                var bodyB = pc.B.BodyComponent?.Owner;
                if (bodyA == pc.A.Object) bodyA = null;
                if (bodyB == pc.B.Object) bodyB = null;
                if (Listens(pc.A.Object) || Listens(bodyA))
                {
                    var toA = scratchA;
                    toA.Set(pc.B.Object, pc.B.Collider, pc.B.BodyComponent, pc.A.Collider, pc.Point, pc.NormalA);
                    if (Listens(pc.A.Object)) engine.DispatchContactBegin(pc.A.Object, toA);
                    if (Listens(bodyA)) engine.DispatchContactBegin(bodyA!, toA);
                }
                if (Listens(pc.B.Object) || Listens(bodyB))
                {
                    var toB = scratchB;
                    toB.Set(pc.A.Object, pc.A.Collider, pc.A.BodyComponent, pc.B.Collider, pc.Point, -pc.NormalA);
                    if (Listens(pc.B.Object)) engine.DispatchContactBegin(pc.B.Object, toB);
                    if (Listens(bodyB)) engine.DispatchContactBegin(bodyB!, toB);
                }
            }
            pendingContacts.Clear();
        }
        if (pendingTriggers.Count > 0)
        {
            SortByKey(CollectionsMarshal.AsSpan(pendingTriggers));
            for (int i = 0; i < pendingTriggers.Count; i++)
            {
                var pt = pendingTriggers[i];
                var t = pt.Pair.Trigger;
                var o = pt.Pair.Other;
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
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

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
        if (disposed || !(maxDistance > 0) || direction.LengthSquared() < 1e-12f) return false;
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
        if ((rayMask & (1 << (e.Object.Layer & 31))) == 0) return false;
        if (rayStaticOnly && e.AttachedTo.Body is { MotionType: not MotionType.Static }) return false;
        if (rayIgnore is not null)
            for (SceneObject? o = e.Object; o is not null; o = o.Parent)
                if (o == rayIgnore) return false;
        return true;
    }

    // ---------------------------------------------------------------- records

    readonly record struct TouchPair(ColliderEntry A, ColliderEntry B, ulong ShapeLow, ulong ShapeHigh);

    readonly record struct TriggerPair(ColliderEntry Trigger, ColliderEntry Other)
    {
        /// <summary>Both still in the world; a pair that lost a side ends silently.</summary>
        public bool IsCurrent => Trigger.AttachedTo is not null && Other.AttachedTo is not null;
    }

    interface IKeyed { long Key { get; } }

    readonly record struct PendingContact(long Key, ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 NormalA) : IKeyed;

    readonly record struct PendingTrigger(long Key, TriggerPair Pair, bool Enter) : IKeyed;

    /// <summary>Stable insertion sort: a step's events are few and mostly in order already, and Span.Sort with a comparer allocates.</summary>
    static void SortByKey<T>(Span<T> items) where T : struct, IKeyed
    {
        for (int i = 1; i < items.Length; i++)
        {
            T x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key > x.Key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }
}
