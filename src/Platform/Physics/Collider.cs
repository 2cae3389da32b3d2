using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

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
