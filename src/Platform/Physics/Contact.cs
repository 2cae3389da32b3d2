using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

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
