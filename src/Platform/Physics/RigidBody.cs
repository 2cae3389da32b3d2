using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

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
