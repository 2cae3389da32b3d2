using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

/// <summary>
/// A walker that follows the ground: it moves horizontally and stands on the static geometry below it (found by a ray
/// down). The object's position is the middle of the capsule, so its feet are Height / 2 below it. It does not collide
/// sideways with walls and is not itself in the physics world; give the object a collider for that.
/// </summary>
public sealed class CharacterController : Component
{
    float radius = 0.5f, height = 2f, stepOffset = 0.3f;
    float fallSpeed;

    public float Radius { get => radius; set => radius = float.IsFinite(value) ? MathF.Max(value, 0.01f) : radius; }
    public float Height { get => height; set => height = float.IsFinite(value) ? MathF.Max(value, 0.02f) : height; }
    /// <summary>The highest step it walks up, and how far it follows the ground down without falling.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = float.IsFinite(value) ? MathF.Max(value, 0f) : stepOffset; }

    public bool IsGrounded { get; private set; }
    /// <summary>The velocity of the last move, the fall included.</summary>
    public Vector3 Velocity { get; private set; }

    float HalfHeight => MathF.Max(height * 0.5f, radius);

    /// <summary>Walks by <paramref name="velocity"/> (its vertical part is ignored) for the current step or frame; returns whether it stands on ground.</summary>
    public bool SimpleMove(Vector3 velocity)
    {
        if (IsRemoved || !Owner.ActiveInHierarchy) return false;
        float dt = Engine.Clock.DeltaTime;
        if (!(dt > 0)) return IsGrounded;
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Z)) velocity = Vector3.Zero;

        Vector3 p = Placement.Position;
        Vector3 start = p;
        p.X += velocity.X * dt;
        p.Z += velocity.Z * dt;
        float half = HalfHeight;
        float feet = p.Y - half;
        float drop = IsGrounded ? stepOffset : MathF.Max(0f, fallSpeed) * dt;
        // From a step's height above the feet, down to a step below (or the fall of this step).
        var origin = new Vector3(p.X, feet + stepOffset, p.Z);
        float reach = stepOffset + drop + 1e-3f;
        if (Engine.Physics.Cast(origin, -Vector3.UnitY, reach, out var hit, ~0, includeTriggers: false, staticOnly: true, ignore: Owner))
        {
            p.Y = hit.Point.Y + half;
            fallSpeed = 0f;
            IsGrounded = true;
        }
        else
        {
            fallSpeed += MathF.Abs(Engine.Physics.Gravity.Y) * dt;
            p.Y -= fallSpeed * dt;
            IsGrounded = false;
        }
        Placement.Position = p;
        Velocity = (p - start) / dt;
        return IsGrounded;
    }

    protected internal override Component CloneForCopy()
    {
        var c = (CharacterController)base.CloneForCopy();
        c.fallSpeed = 0f;
        c.IsGrounded = false;
        c.Velocity = Vector3.Zero;
        return c;
    }
}
