/*
 * Carries state between the scene's components and the Jitter2 bodies, in both directions around a
 * physics step. `PushBodies` hands over what game code changed: settings, poses, velocities and
 * pending forces. `PullBodies` then writes the result for dynamic bodies back to placements and
 * components. Each `BodyEntry` remembers the last values exchanged, and a difference from them is
 * how a change by game code is told apart from the solver's own output. Both directions must
 * therefore update those remembered values together with the real ones.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- bodies: pushed before the step, pulled after

    void PushBodies()
    {
        for (int i = 0; i < bodies.Count; i++) PushBody(bodies[i]);
        // Static holders are reached through their colliders. Moving one also wakes what is around
        // it, since resting bodies may have lost their support.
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
        // This comes first because a switch of motion type raises the mass and velocity flags that
        // the steps below consume.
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
            // Forces gathered while kinematic are dropped, so they do not all act at once when the
            // body turns dynamic.
            rb.PendingForce = Vector3.Zero;
            return;
        }
        if (rb.VelocityDirty)
        {
            jb.Velocity = rb.Velocity;
            // Setting a zero velocity does not wake a sleeping body.
            if (rb.Velocity != Vector3.Zero) Wake(jb);
            rb.VelocityDirty = false;
        }
        // Spin has no dirty flag: a value other than the last one exchanged means game code wrote
        // it. With (0, 2, 0) pulled and (0, 5, 0) now set, the new spin is pushed and the body
        // woken.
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
        // The first pass writes every property, because a cached default such as friction 0 could
        // equal the component's value and leave Jitter2's own setting in place.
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
            // Only the linear part is replaced. With a step of 0.02 s, drag 2 gives 0.04 per step,
            // and drag 50 or more is capped at 1.
            jb.Damping = (linear, jb.Damping.angular);
        }
    }

    /// <summary>Pushes a placement that game code changed (a teleport) into the body; true when it moved.</summary>
    static bool PushPose(BodyEntry b)
    {
        var p = b.Object.Placement;
        // An equal version means nobody touched the placement since the last push or pull, so the
        // simulated pose stands.
        if (p.Version == b.WrittenVersion) return false;
        b.WrittenVersion = p.Version;
        var jb = b.Body!;
        JVector pos = p.Position;
        JQuaternion rot = p.Rotation;
        // Re-setting an unchanged pose would still discard the contact cache.
        bool moved = false;
        if (pos != jb.Position) { jb.Position = pos; moved = true; }
        if (!SameRotation(rot, jb.Orientation)) { jb.Orientation = rot; moved = true; }
        // Read back from the body, so the next pull compares with what the body really holds.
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
            // Kinematic bodies are skipped, as their placement is the source of the pose and not
            // its result.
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
            // A body that stayed put writes nothing, which leaves its placement version unchanged.
            bool moved = pos != b.PulledPosition, turned = !SameRotation(rot, b.PulledOrientation);
            if (moved && turned) p.SetPositionAndRotation(pos, rot);
            else if (moved) p.Position = pos;
            else if (turned) p.Rotation = rot;
            b.PulledPosition = pos;
            b.PulledOrientation = rot;
            // Taken after the writes above, so the next `PushPose` does not mistake them for a
            // teleport.
            b.WrittenVersion = p.Version;
            rb.SetVelocityFromPhysics(jb.Velocity);
            Vector3 w = jb.AngularVelocity;
            rb.AngularVelocity = w;
            // Kept equal to the component's spin, or the next push would see a change by game code
            // and wake the body.
            b.PulledAngular = w;
        }
    }

    /// <summary>
    /// Exact comparison by component: q and -q describe one rotation but count as different here.
    /// </summary>
    static bool SameRotation(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
