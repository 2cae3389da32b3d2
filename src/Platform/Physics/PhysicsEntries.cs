using System.Numerics;
using GulpCity.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace GulpCity.Platform.Physics;

/// <summary>A Jitter2 shape that knows which collider it stands for (proxies in the tree are these).</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

internal sealed class SphereProxy(float radius, ColliderEntry entry) : SphereShape(radius), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class BoxProxy(JVector size, ColliderEntry entry) : BoxShape(size), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class CapsuleProxy(float radius, float length, ColliderEntry entry) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

/// <summary>A shape placed off the body's origin: a child collider, a centre offset or a capsule along x or z.</summary>
internal sealed class OffsetProxy(RigidBodyShape inner, ColliderEntry entry) : TransformedShape(inner, JVector.Zero), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

/// <summary>The physics side of one collider: its shape and the body that currently holds it.</summary>
internal sealed class ColliderEntry(Collider collider, int id)
{
    public const float MinSize = 1e-3f;

    public readonly Collider Collider = collider;
    /// <summary>Creation order; pair keys and event order use it.</summary>
    public readonly int Id = id;

    /// <summary>Where the collider should live: its body, or its own static holder.</summary>
    public BodyEntry? Owner;
    public BodyEntry? AttachedTo;
    public BodyEntry? StaticHolder;

    public RigidBodyShape? Shape;
    RigidBodyShape? inner;
    public bool Wrapped, IsTrigger;

    int seenScaleVersion = -1, seenOffsetDiff = int.MinValue;

    public SceneObject Object => Collider.Owner;

    public bool IsLive => !Collider.IsRemoved && Collider.Enabled && Collider.Owner.ActiveInHierarchy;

    /// <summary>The rigid body component holding this collider now, if any.</summary>
    public RigidBody? BodyComponent => AttachedTo?.Component is { IsRemoved: false } b ? b : null;

    /// <summary>Makes a fresh shape for the given body object (the old one, if any, must be detached).</summary>
    public RigidBodyShape Build(SceneObject bodyObject)
    {
        Measure(bodyObject, out var offset, out var rotation);
        bool wrap = Wrapped || offset != Vector3.Zero || !IsIdentity(rotation);
        RigidBodyShape core = Collider switch
        {
            SphereCollider => wrap ? new SphereShape(radius) : new SphereProxy(radius, this),
            CapsuleCollider => wrap ? new CapsuleShape(capsuleRadius, capsuleLength) : new CapsuleProxy(capsuleRadius, capsuleLength, this),
            _ => wrap ? new BoxShape(boxSize) : new BoxProxy(boxSize, this),
        };
        inner = core;
        Wrapped = wrap;
        if (wrap)
        {
            var t = new OffsetProxy(core, this);
            t.Transformation = JMatrix.CreateFromQuaternion(rotation);
            t.Translation = offset;
            Shape = t;
        }
        else Shape = core;
        IsTrigger = Collider.IsTrigger;
        Remember(bodyObject);
        return Shape;
    }

    /// <summary>True when size or offset may have changed since the shape was built or refreshed.</summary>
    public bool NeedsRefresh(SceneObject bodyObject) =>
        Collider.ShapeDirty
        || Object.Placement.ScaleVersion != seenScaleVersion
        || (Object != bodyObject && Object.Placement.Version - bodyObject.Placement.Version != seenOffsetDiff);

    /// <summary>Resizes and re-places the shape in place; false when it must be rebuilt (now needs an offset, or trigger flag flipped).</summary>
    public bool Refresh(SceneObject bodyObject)
    {
        if (Collider.IsTrigger != IsTrigger) return false;
        Measure(bodyObject, out var offset, out var rotation);
        if (!Wrapped && (offset != Vector3.Zero || !IsIdentity(rotation))) return false;
        switch (inner)
        {
            case SphereShape s: if (s.Radius != radius) s.Radius = radius; break;
            case CapsuleShape c:
                if (c.Radius != capsuleRadius) c.Radius = capsuleRadius;
                if (c.Length != capsuleLength) c.Length = capsuleLength;
                break;
            case BoxShape b: if ((Vector3)b.Size != boxSize) b.Size = boxSize; break;
        }
        if (Shape is OffsetProxy t)
        {
            t.Transformation = JMatrix.CreateFromQuaternion(rotation);
            t.Translation = offset;
        }
        Remember(bodyObject);
        return true;
    }

    void Remember(SceneObject bodyObject)
    {
        Collider.ShapeDirty = false;
        seenScaleVersion = Object.Placement.ScaleVersion;
        Collider.SeenScaleVersion = seenScaleVersion;
        seenOffsetDiff = Object.Placement.Version - bodyObject.Placement.Version;
    }

    float radius, capsuleRadius, capsuleLength;
    Vector3 boxSize;

    void Measure(SceneObject bodyObject, out Vector3 offset, out Quaternion rotation)
    {
        var p = Object.Placement;
        Vector3 s = Vector3.Abs(p.LossyScale);
        Quaternion axis = Quaternion.Identity;
        switch (Collider)
        {
            case SphereCollider sc:
                radius = Clamp(MathF.Abs(sc.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                break;
            case CapsuleCollider cc:
                int d = cc.Direction is >= 0 and <= 2 ? cc.Direction : 1;
                float along = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
                float cross = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                capsuleRadius = Clamp(MathF.Abs(cc.Radius) * cross);
                capsuleLength = MathF.Max(0f, MathF.Abs(cc.Height) * along - 2f * capsuleRadius);
                if (!float.IsFinite(capsuleLength)) capsuleLength = 0f;
                // Jitter2 capsules stand along local y.
                if (d == 0) axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                else if (d == 2) axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            case BoxCollider bc:
                Vector3 b = Vector3.Abs(bc.Size) * s;
                boxSize = new Vector3(Clamp(b.X), Clamp(b.Y), Clamp(b.Z));
                break;
        }
        if (Object == bodyObject)
        {
            offset = Collider.Center * p.LossyScale;
            rotation = axis;
        }
        else
        {
            var bp = bodyObject.Placement;
            Quaternion inv = Quaternion.Inverse(bp.Rotation);
            offset = Vector3.Transform(p.TransformPoint(Collider.Center) - bp.Position, inv);
            rotation = Quaternion.Normalize(inv * p.Rotation * axis);
        }
        if (!IsFinite(offset)) offset = Vector3.Zero;
    }

    static float Clamp(float v) => float.IsFinite(v) ? MathF.Max(v, MinSize) : MinSize;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-6f;
}

/// <summary>The physics side of a rigid body component, or the static holder of one body-less collider.</summary>
internal sealed class BodyEntry(RigidBody? component, SceneObject obj)
{
    public readonly RigidBody? Component = component;
    public readonly SceneObject Object = obj;
    public readonly List<ColliderEntry> Colliders = new();
    public JBody? Body;

    /// <summary>The placement version this glue last wrote or pushed; anything else is a teleport by game code.</summary>
    public int WrittenVersion = int.MinValue;
    public JVector PulledPosition;
    public JQuaternion PulledOrientation;
    public Vector3 PulledAngular;
    public bool MassDirty, PropsApplied;
    public bool Gravity, Frozen, Ccd;
    public float Friction, Restitution, Drag;

    public bool IsStaticHolder => Component is null;
}
