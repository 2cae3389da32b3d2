/*
 * Holds a sphere's radius; setting it, even unchanged, calls MarkDirty.
 */
namespace GulpCity.Platform.Physics;

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }
}
