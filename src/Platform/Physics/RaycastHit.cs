using System.Numerics;
using GulpCity.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace GulpCity.Platform.Physics;

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public required Vector3 Point { get; init; }
    /// <summary>Surface normal; zero when the ray started inside the collider.</summary>
    public required Vector3 Normal { get; init; }
    public required float Distance { get; init; }
    public required Collider Collider { get; init; }
    public RigidBody? Body { get; init; }
    public SceneObject Object => Collider.Owner;
}
