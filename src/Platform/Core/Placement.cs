/*
 * Stores local position, rotation and scale, and works out world values on demand by walking up
 * the parent chain. World setters convert back through the parent and store the local result. The
 * setters and SetParent call Touch, which raises the counters here and in the whole subtree, so
 * watchers compare numbers instead of values. Parent and child point at each other: SetParent
 * changes both sides together, while RemoveChildLink and ClearParentLink each drop one side.
 */
using System.Numerics;

namespace GulpCity.Platform.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, with ordered children.</summary>
public sealed class Placement
{
    // Made with the first child: most objects never have one. The empty list stands in for it and is never added to.
    List<Placement>? children;
    static readonly List<Placement> none = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Placement? parent;

    internal Placement(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public Placement? Parent => parent;
    public int ChildCount => children?.Count ?? 0;
    public Placement GetChild(int index) => (children ?? none)[index];
    public IReadOnlyList<Placement> Children => children ?? none;

    /// <summary>Bumped on any change of this placement or an ancestor's; physics and caches watch it.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when this object's world scale may have changed.</summary>
    public int ScaleVersion { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(false); } }
    /// <summary>
    /// Normalized on each write, so repeated products in Rotate cannot let rounding drift the
    /// length away from 1.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(false); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(true); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        // Under an unrotated parent at (10, 0, 0) with scale 2, setting (12, 0, 0) stores (12 -
        // 10) / 2 = 1 on X.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor turns first: the local rotation, then the parent's. The setter
        // cancels the parent's from the left to match.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale as the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Scales, rotates, then moves; InverseTransformPoint undoes these steps in the opposite order.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 s = LossyScale;
        Vector3 p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A scale axis near zero cannot be undone, so the answer is 0 rather than an infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents, keeping the world placement unless <paramref name="keepWorld"/> is false.</summary>
    public void SetParent(Placement? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so an object cannot be its own parent either.
        // It runs before any change, so a throw leaves the tree intact.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        // Read before the switch; afterwards the same getters would answer through the new parent.
        Vector3 wp = Position, ws = LossyScale;
        Quaternion wr = Rotation;
        parent?.children?.Remove(this);
        parent = newParent;
        // ActiveInHierarchy depends on the parent, so answers kept under the old one must lapse.
        Owner.Engine.ActivityVersion++;
        if (newParent is not null) (newParent.children ??= new()).Add(this);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            Vector3 ps = newParent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 3 gives local 2. The field is set directly
            // because the Touch below reports it.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed without keepWorld too: the local values stay, but the world ones move with the
        // new parent.
        Touch(true);
        Owner.OnParentChanged();
    }

    public void DetachChildren()
    {
        // Backwards, because each SetParent(null) takes its entry out of this list.
        for (int i = ChildCount - 1; i >= 0; i--) children![i].SetParent(null);
    }

    public int GetSiblingIndex() => parent?.children?.IndexOf(this) ?? -1;

    /// <summary>
    /// TransformDirection turns the delta but does not scale it, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by euler angles in degrees about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDeg, Space space = Space.Self)
    {
        Quaternion q = MathUtil.Euler(eulerDeg);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDeg, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDeg * MathUtil.Deg2Rad);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        // A point at the object's own position gives no direction, so the rotation is kept.
        if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, up);
    }

    /// <summary>
    /// The flag goes down unchanged, since each descendant's LossyScale includes this object's
    /// scale.
    /// </summary>
    void Touch(bool scale)
    {
        Version++;
        if (scale) ScaleVersion++;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].Touch(scale);
    }

    internal void RemoveChildLink(Placement child) => children?.Remove(child);
    /// <summary>
    /// Leaves the local values and Version alone and does not call OnParentChanged, unlike
    /// SetParent(null).
    /// </summary>
    internal void ClearParentLink()
    {
        parent = null;
        Owner.Engine.ActivityVersion++;
    }
}
