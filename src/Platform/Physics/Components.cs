using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A rigid body. Colliders on its object and on child objects (without a body of their own) belong to it.</summary>
public sealed class RigidBody : Component
{
    Vector3 velocity;
    float mass = 1f;
    bool kinematic;

    public Vector3 Velocity
    {
        get => velocity;
        set { velocity = IsFinite(value) ? value : Vector3.Zero; VelocityDirty = true; }
    }

    public Vector3 AngularVelocity { get; set; }

    /// <summary>Mass in kilograms; kept above a small floor so a zero never reaches the solver.</summary>
    public float Mass
    {
        get => mass;
        set { mass = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : mass; MassDirty = true; }
    }

    public bool IsKinematic
    {
        get => kinematic;
        set { if (kinematic != value) { kinematic = value; MotionDirty = true; } }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Locks all rotation so physics never turns the body.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool Continuous { get; set; }

    public float Friction { get; set; } = 0.2f;
    public float Restitution { get; set; }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * mass; break;
            case ForceMode.Impulse: Velocity = velocity + force / mass; break;
            case ForceMode.VelocityChange: Velocity = velocity + force; break;
        }
    }

    internal Vector3 PendingForce;
    internal bool VelocityDirty, MassDirty, MotionDirty;
    internal object? Handle;

    internal void SetVelocityFromPhysics(Vector3 v) => velocity = v;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override Component CloneForCopy()
    {
        var c = (RigidBody)base.CloneForCopy();
        c.Handle = null;
        c.VelocityDirty = c.MassDirty = c.MotionDirty = false;
        c.PendingForce = Vector3.Zero;
        return c;
    }
}

/// <summary>Which other colliders a trigger reports entering and leaving.</summary>
public enum TriggerSees
{
    /// <summary>Colliders of bodies (dynamic or kinematic).</summary>
    Moving,
    /// <summary>Colliders without a body: walls, floors, buildings.</summary>
    Static,
    Everything,
}

/// <summary>A collision shape, sized from its object's world scale.</summary>
public abstract class Collider : Component
{
    bool trigger;
    Vector3 center;

    public bool IsTrigger { get => trigger; set { if (trigger != value) { trigger = value; ShapeDirty = true; } } }
    /// <summary>For a trigger: which others it reports. Moving by default, so floors and walls cost no events.</summary>
    public TriggerSees Sees { get; set; } = TriggerSees.Moving;
    public Vector3 Center { get => center; set { center = value; ShapeDirty = true; } }

    /// <summary>The body this collider belongs to: the nearest one on its object or an ancestor, if any.</summary>
    public RigidBody? AttachedBody => Owner.GetInParent<RigidBody>();

    internal bool ShapeDirty;
    internal int SeenScaleVersion = -1;
    internal object? Handle;

    protected void MarkDirty() => ShapeDirty = true;

    protected internal override Component CloneForCopy()
    {
        var c = (Collider)base.CloneForCopy();
        c.Handle = null;
        c.SeenScaleVersion = -1;
        c.ShapeDirty = true;
        return c;
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; MarkDirty(); } }
}

public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }
    /// <summary>Total height, caps included.</summary>
    public float Height { get => height; set { height = value; MarkDirty(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => direction; set { direction = value; MarkDirty(); } }
}

/// <summary>
/// What a contact-begin event tells the behaviours of each object. The engine reuses these between events,
/// so read it during the call and keep what you need, not the object.
/// </summary>
public sealed class Contact
{
    SceneObject other = null!;
    Collider otherCollider = null!, thisCollider = null!;
    RigidBody? otherBody;
    Vector3 point, normal;

    /// <summary>The object of the other collider.</summary>
    public required SceneObject Other { get => other; init => other = value; }
    public required Collider OtherCollider { get => otherCollider; init => otherCollider = value; }
    public RigidBody? OtherBody { get => otherBody; init => otherBody = value; }
    public required Collider ThisCollider { get => thisCollider; init => thisCollider = value; }
    public Vector3 Point { get => point; init => point = value; }
    public Vector3 Normal { get => normal; init => normal = value; }

    public Contact() { }

    // The engine's reusable records: filled by Set before every event.
#pragma warning disable CS8618
    [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
    internal Contact(bool reusable) { _ = reusable; }
#pragma warning restore CS8618

    internal void Set(SceneObject other, Collider otherCollider, RigidBody? otherBody, Collider thisCollider, Vector3 point, Vector3 normal)
    {
        this.other = other;
        this.otherCollider = otherCollider;
        this.otherBody = otherBody;
        this.thisCollider = thisCollider;
        this.point = point;
        this.normal = normal;
    }
}
