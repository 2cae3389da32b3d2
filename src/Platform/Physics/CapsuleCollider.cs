namespace GulpCity.Platform.Physics;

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
