using System.Numerics;
using GulpCity.Platform.Core;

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
