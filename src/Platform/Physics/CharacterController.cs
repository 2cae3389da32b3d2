using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

/// <summary>
/// A walker that follows the ground: it moves horizontally and stands on the static geometry below it (found by a ray
/// down). The object's position is the middle of the capsule, so its feet are Height / 2 below it. Walking into static
/// geometry (a wall, a building: a ray along the move at the capsule's middle) stops it a radius short and slides it
/// along the surface; moving bodies neither carry nor stop it. It is not itself in the physics world; give the object
/// a collider so others meet it.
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
        Vector3 move = Blocked(p, new Vector3(velocity.X * dt, 0, velocity.Z * dt));
        p.X += move.X;
        p.Z += move.Z;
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

    /// <summary>The part of a horizontal move that does not run into static geometry: up to a radius short, then along it.</summary>
    Vector3 Blocked(Vector3 from, Vector3 move)
    {
        float length = move.Length();
        if (length < 1e-6f) return move;
        Vector3 dir = move / length;
        if (!Engine.Physics.Cast(from, dir, length + radius, out var hit, ~0, includeTriggers: false, staticOnly: true, ignore: Owner))
            return move;
        Vector3 n = new(hit.Normal.X, 0, hit.Normal.Z);
        if (n.LengthSquared() < 1e-8f) return move;   // started inside it: let it walk out
        n = Vector3.Normalize(n);
        float free = MathF.Max(0f, hit.Distance - radius);
        Vector3 rest = move - dir * free;
        float into = Vector3.Dot(rest, n);
        return dir * free + (into < 0 ? rest - n * into : rest);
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
