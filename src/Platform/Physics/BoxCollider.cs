/*
 * Holds a box's size and marks the shape dirty on every write, even an equal one.
 */
using System.Numerics;

namespace GulpCity.Platform.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; MarkDirty(); } }
}
